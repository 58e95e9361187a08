using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Inventory;

// What a drop does to the lists: the button's new place becomes its place in allItems, and the models
// are put in working-panel order, with every model whose button left the working panel put away.
public sealed partial class InventorySystems
{
    [NonCopied] private readonly List<GameObject> workButtons = [];

    /// <summary>Called by <see cref="DraggableButton"/> after every drop, with the button already under
    /// its new parent. A button that landed outside both panels, or overfilled the working panel, goes
    /// back into the inventory panel with a warning (false); otherwise it takes its sibling index in
    /// <see cref="allItems"/>, a weapon arriving at hand arrives unselected, and the models are reordered (true). Silent: the player's drag sounds the answer, a slot restored
    /// at the start of a level does not.</summary>
    public bool OnButtonDragEnd(GameObject button)
    {
        FrameThread.Assert("InventorySystems.OnButtonDragEnd");
        ArgumentNullException.ThrowIfNull(button);
        int sibling = button.transform.GetSiblingIndex();
        var parent = button.transform.parent?.gameObject;
        bool inInventory = parent is not null && parent == panelInventory;
        bool inWork = parent is not null && parent == panelWork;
        if ((!inInventory && !inWork) || (inWork && parent!.transform.childCount > MAX_WORK_ITEMS))
        {
            RestoreButtonToInventory(button);
            return false;
        }
        allItems.Remove(button);
        // The panels hold only inventory buttons, so the index is within the list; clamped all the same,
        // so a stray child cannot make the insert throw.
        allItems.Insert(Math.Clamp(sibling, 0, allItems.Count), button);
        if (inWork && buttonToModelMap.TryGetValue(button, out var model) && !model.isDestroyed) model.SetActive(false);
        UpdateModelOrder();
        UpdateUseButton(false);
        return true;
    }

    private void RestoreButtonToInventory(GameObject button)
    {
        if (panelInventory is { isDestroyed: false } panel)
        {
            button.transform.SetParent(panel.transform, worldPositionStays: true);
            int at = allItems.IndexOf(button);
            if (at >= 0) button.transform.SetSiblingIndex(at);
        }
        Log.Warning("Button was not dropped on a valid panel or work panel is full. It has been restored to the inventory panel.", this);
    }

    /// <summary>The working panel's models first, in panel order, then the others in the order of
    /// <see cref="allItems"/>; every model whose button is not in the working panel is put away.</summary>
    private void UpdateModelOrder()
    {
        workButtons.Clear();
        if (panelWork is { isDestroyed: false } work)
        {
            var t = work.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (child.GetComponent<Button>() is not null) workButtons.Add(child);
            }
        }

        allItemModels.Clear();
        foreach (var button in workButtons)
        {
            if (buttonToModelMap.TryGetValue(button, out var model)) allItemModels.Add(model);
        }
        foreach (var (button, model) in buttonToModelMap)
        {
            if (!workButtons.Contains(button) && !model.isDestroyed) model.SetActive(false);
        }
        foreach (var button in allItems)
        {
            if (buttonToModelMap.TryGetValue(button, out var model) && !allItemModels.Contains(model)) allItemModels.Add(model);
        }
        Log.Info("Updated model order: " + string.Join(", ", allItemModels.Select(static m => m?.name)), this);
        UpdateUseButton(false);
    }
}

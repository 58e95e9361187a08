using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Inventory;

namespace Shatterbox.Scenes;

/// <summary>Keeps the weapons the player put at hand from one level load to the next while the game
/// runs: a restart, the next level or a level picked in the menu starts with the same weapons in the
/// same slots, instead of the player dragging them in again every time. Nothing is stored: a new start
/// of the game begins with the slots empty. The slots are filled through the inventory's own drop path
/// (<see cref="InventorySystems.OnButtonDragEnd"/>), after every start of the scene, so the lists and the
/// models stay as a drop leaves them; the weapon that was in the hand is taken in hand again. Main thread only.</summary>
internal sealed class WorkingPanelMemory : Component
{
    /// <summary>The weapons' names in slot order, as the player last left them in any level.</summary>
    private static readonly List<string> atHand = [];

    /// <summary>The name of the one of them that was in the hand, if any.</summary>
    private static string? inHand;

    public InventorySystems? systems;

    [NonCopied] private bool restored;
    [NonCopied] private readonly List<string> seen = [];
    [NonCopied] private readonly List<Button> buttons = [];

    /// <summary>The names remembered now, in slot order.</summary>
    public static IReadOnlyList<string> AtHand => atHand;

    /// <summary>The one of <see cref="AtHand"/> that was in the hand, if any.</summary>
    public static string? InHand => inHand;

    /// <summary>Empties the memory (a new game, or a test).</summary>
    public static void Forget()
    {
        atHand.Clear();
        inHand = null;
    }

    protected override void LateUpdate()
    {
        if (systems is not { isDestroyed: false } inventory || inventory.panelWork is not { isDestroyed: false } work) return;
        if (!restored)
        {
            restored = true;
            Restore(inventory, work);
        }
        seen.Clear();
        string? held = null;
        // Every frame: the lists are reused, so reading the panel allocates nothing.
        buttons.Clear();
        work.GetComponentsInChildren(includeInactive: false, buttons);
        foreach (var button in buttons)
        {
            if (inventory.ModelOf(button.gameObject) is not { } model) continue;
            seen.Add(model.name);
            if (model.activeSelf) held = model.name;
        }
        inHand = held;
        if (Same(seen, atHand)) return;
        atHand.Clear();
        atHand.AddRange(seen);
    }

    private static bool Same(List<string> a, List<string> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static void Restore(InventorySystems inventory, GameObject work)
    {
        if (inventory.panelInventory is not { isDestroyed: false } panel) return;
        string? held = inHand;
        foreach (string name in atHand)
        {
            if (work.transform.childCount >= InventorySystems.MAX_WORK_ITEMS) break;
            var button = inventory.allItems.FirstOrDefault(b => b is { isDestroyed: false } && b.transform.parent == panel.transform
                && inventory.ModelOf(b)?.name == name);
            // Not owned in this scene (never the case once bought): the slot stays free.
            if (button is null) continue;
            button.transform.SetParent(work.transform, worldPositionStays: false);
            button.transform.SetAsLastSibling();
            inventory.OnButtonDragEnd(button);
        }
        if (held is null) return;
        int slot = 0;
        foreach (var button in work.GetComponentsInChildren<Button>())
        {
            if (inventory.ModelOf(button.gameObject)?.name == held)
            {
                inventory.ActivateModelByIndex(slot);
                return;
            }
            slot++;
        }
    }
}

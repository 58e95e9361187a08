using System.Globalization;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Interface;

namespace Shatterbox.Game.Inventory;

/// <summary>A level's weapon inventory: the inventory window with a button per owned weapon not at hand,
/// the working panel with at most <see cref="MAX_WORK_ITEMS"/> buttons (the weapons at hand), the
/// button-to-model mapping and the selection. Buttons move between the panels by dragging
/// (<see cref="DraggableButton"/>); a button of the working panel selects its weapon by click, by the
/// digit keys 1 to 9 or by its position, and selecting shows that model in the hands and hides every
/// other one. I opens and closes the window; while it is open the player neither walks nor looks.
/// <para>Both panels hold nothing but inventory buttons. <see cref="InventoryLoad"/> fills
/// <see cref="allItems"/> and <see cref="allItemModels"/> when the scene is created; the mapping is made
/// once at start and never changes. Main thread only; fetches <see cref="CursorControll.Instance"/> at
/// start.</para></summary>
public sealed partial class InventorySystems : Component
{
    /// <summary>The firearms keep their own placement when selected; every other model is moved to
    /// <see cref="handPos"/>.</summary>
    public static readonly IReadOnlyList<string> FirearmNames = ["m4", "ak74", "p90", "minigun", "mortar", "granade_launcher", "rpg"];

    /// <summary>The buttons of owned weapons not at hand.</summary>
    public GameObject? panelInventory;

    /// <summary>The inventory window, shown and hidden as a whole.</summary>
    public GameObject? panelInventoryActive;

    /// <summary>The weapons at hand: at most <see cref="MAX_WORK_ITEMS"/> buttons.</summary>
    public GameObject? panelWork;

    /// <summary>Where a selected model other than a firearm is placed (world position and rotation).</summary>
    public GameObject? handPos;

    /// <summary>The inventory buttons of owned weapons; a drop moves a button to its new sibling index.</summary>
    public List<GameObject> allItems = [];

    /// <summary>The weapon models, in step with <see cref="allItems"/> until the first reorder; then the
    /// working panel's models first, in panel order, then the rest. An entry may be null (a weapon
    /// without a model).</summary>
    public List<GameObject?> allItemModels = [];

    /// <summary>The use button of touch play, shown while a model is selected.</summary>
    public GameObject? useButton;

    /// <summary>Set by the device adaptation: no keys, and the use button shows after a selection.</summary>
    public bool isMobile;

    public const int MAX_WORK_ITEMS = 3;

    [NonCopied] private CursorControll? _cursorControll;

    [NonCopied] private FirstPersonMovement? _player;

    /// <summary>The mouse look, off while the window is open.</summary>
    public CameraLook? cameraLook;

    /// <summary>The pause menu: opening the window over it leaves the cursor as the menu has it.</summary>
    public GameObject? panelPause;

    [NonCopied] private readonly Dictionary<GameObject, GameObject> buttonToModelMap = new(ReferenceEqualityComparer.Instance);

    // Reused every frame, so numbering and rebinding allocate nothing once the buttons have been seen.
    [NonCopied] private readonly List<Button> buttons = [];
    [NonCopied] private readonly List<Action> indexListeners = [];
    [NonCopied] private readonly List<string> numbers = [];

    /// <summary>The weapon model of <paramref name="button"/>, or null when it has none.</summary>
    public GameObject? ModelOf(GameObject button) => buttonToModelMap.GetValueOrDefault(button);

    protected override void Start()
    {
        _cursorControll = CursorControll.Instance;
        _player = FindObjectOfType<FirstPersonMovement>(includeInactive: true);
        InitializeButtonToModelMap();
        UpdateUseButton(false);
    }

    protected override void Update()
    {
        if (!isMobile && Input.GetKeyDown(KeyCode.I)) OpenClosePanel();
        UpdateItemNumbers(panelInventory);
        UpdateItemNumbers(panelWork);
        if (!isMobile) CheckHotkeys();
    }

    /// <summary>Opens the inventory window when it is closed and closes it when it is open, with the click. Opening stops
    /// walking and looking and shows the cursor (unless the pause menu already does); closing starts them
    /// again and always hides the cursor. Bound to the inventory button; I calls it too.</summary>
    public void OpenClosePanel()
    {
        FrameThread.Assert("InventorySystems.OpenClosePanel");
        if (panelInventoryActive is not { isDestroyed: false } window) return;
        bool wasOpen = window.activeInHierarchy;
        window.SetActive(!wasOpen);
        InterfaceSounds.Play(InterfaceSound.Click);
        if (wasOpen)
        {
            if (_cursorControll is { isDestroyed: false } cursor) cursor.HideCursor();
            SetControls(true);
        }
        else
        {
            SetControls(false);
            if (panelPause is not { isDestroyed: false, activeSelf: true } && _cursorControll is { isDestroyed: false } cursor) cursor.ShowCursor();
        }
    }

    /// <summary>Shows or hides <see cref="useButton"/>.</summary>
    public void UpdateUseButton(bool shouldEnable)
    {
        if (useButton is { isDestroyed: false } button) button.SetActive(shouldEnable);
    }

    /// <summary>Selects the weapon of the working panel's button at <paramref name="index"/> (active
    /// buttons in hierarchy order) with the equip sound; a warning and the refusal sound when there is no such
    /// button or it has no model.</summary>
    public void ActivateModelByIndex(int index)
    {
        FrameThread.Assert("InventorySystems.ActivateModelByIndex");
        CollectButtons(panelWork);
        if ((uint)index >= (uint)buttons.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No button found at index {0} in panelWork", index), this);
            InterfaceSounds.Play(InterfaceSound.Denied);
            return;
        }
        if (!buttonToModelMap.TryGetValue(buttons[index].gameObject, out var model))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No model found for button at index {0}", index), this);
            InterfaceSounds.Play(InterfaceSound.Denied);
            return;
        }
        ActivateModel(model, index);
    }

    private void InitializeButtonToModelMap()
    {
        buttonToModelMap.Clear();
        for (int i = 0; i < allItems.Count && i < allItemModels.Count; i++)
        {
            // A weapon without a model has no entry: selecting it warns.
            if (allItems[i] is { } button && allItemModels[i] is { } model) buttonToModelMap[button] = model;
        }
    }

    private void CheckHotkeys()
    {
        for (int k = 0; k < 9; k++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + k)) ActivateModelByIndex(k);
        }
    }

    /// <summary>Numbers the active buttons below <paramref name="panel"/> from 1 in hierarchy order and
    /// binds each one's click to <see cref="ActivateModelByIndex"/> with its position (its run-time
    /// listeners replaced, so a moved button selects by its new place).</summary>
    private void UpdateItemNumbers(GameObject? panel)
    {
        CollectButtons(panel);
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button.GetComponentInChildren<Text>() is { } text) text.text = Number(i + 1);
            var listener = IndexListener(i);
            // Already bound as it would be: replacing it would only allocate.
            if (button.onClick.HasOnlyListener(listener)) continue;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(listener);
        }
    }

    private void ActivateModel(GameObject model, int index)
    {
        _ = index;
        bool found = false;
        foreach (var entry in allItemModels)
        {
            if (entry is not { isDestroyed: false }) continue;
            if (entry == model)
            {
                found = true;
                if (!IsFirearm(entry.name) && handPos is { isDestroyed: false } hand)
                    entry.transform.SetPositionAndRotation(hand.transform.position, hand.transform.rotation);
                entry.SetActive(true);
            }
            else
            {
                entry.SetActive(false);
            }
        }
        Log.Info("Activated model: " + model.name + " and set its position to handPos", this);
        if (found) InterfaceSounds.Play(InterfaceSound.Equip);
        UpdateUseButton(found && isMobile);
    }

    private void SetControls(bool enabled)
    {
        if (_player is { isDestroyed: false } player) player.enabled = enabled;
        if (cameraLook is { isDestroyed: false } look) look.enabled = enabled;
    }

    private void CollectButtons(GameObject? panel)
    {
        buttons.Clear();
        if (panel is { isDestroyed: false }) panel.GetComponentsInChildren(includeInactive: false, buttons);
    }

    private Action IndexListener(int index)
    {
        while (indexListeners.Count <= index)
        {
            int at = indexListeners.Count;
            indexListeners.Add(() => ActivateModelByIndex(at));
        }
        return indexListeners[index];
    }

    private string Number(int n)
    {
        while (numbers.Count < n) numbers.Add((numbers.Count + 1).ToString(CultureInfo.InvariantCulture));
        return numbers[n - 1];
    }

    private static bool IsFirearm(string name)
    {
        foreach (string firearm in FirearmNames)
        {
            if (firearm == name) return true;
        }
        return false;
    }
}

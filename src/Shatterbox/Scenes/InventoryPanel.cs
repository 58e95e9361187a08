using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Shop;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Scenes;

/// <summary>A level's weapon inventory: the inventory window (title, hint, a grid of the owned weapons'
/// buttons; opened and closed by I or the on-screen inventory button) and the working panel of three
/// numbered slots along the bottom of the screen, always shown, run by an <see cref="InventorySystems"/>
/// and filled by an <see cref="InventoryLoad"/> whose entries are the ten tools in shop order. A button
/// carries its weapon's icon, localized name and position number; dragged into a slot its weapon is at
/// hand, and 1–3 (or a tap on it) puts it in the player's hands.
///
/// <para>Call once while building the level, after the <see cref="Game.Interface.CursorControll"/> and
/// the player exist, with the tools built, <see cref="ToolTemplates.UseMobile"/> already called and none
/// of them shown:</para>
/// <code>
/// var inventory = InventoryPanel.Build(ui.Hud.transform, tools, voxelManager, cameraLook, pausePanel, touch);
/// device.inventorySystems = inventory.Systems;   // DeviceType, created afterwards
/// pause.panelInvent = inventory.Window;          // PauseGame
/// </code>
/// <para>The canvas must be drawn above the touch controls (as <see cref="LevelUi"/>'s is), or their look
/// area takes every touch. The builder also tells every tool that the window is a panel during which it
/// does not fire (<see cref="ToolTemplates.UsePanels"/>, with <paramref name="pausePanel"/>), so call it
/// after any other use of that. With <paramref name="controls"/>, the fire and throw buttons are moved
/// under one "Use" object (the systems' use button), placed as before. The player's movement is found in
/// the scene when the systems start. Main thread only.</para></summary>
internal static class InventoryPanel
{
    public static readonly Vector2 CellSize = new(96f, 100f);
    public const int Columns = 5;
    private const float Spacing = 8f, Padding = 12f;

    /// <summary>The working panel's width in canvas units; it is centred at the bottom of the screen.</summary>
    public static float WorkingPanelWidth => 3 * CellSize.X + 2 * Spacing + 2 * 10f;

    private static readonly Vector2 numberPosition = new(6f, 3f), numberSize = new(24f, 20f);
    private static readonly Color cardColor = new(0.2f, 0.23f, 0.3f, 0.96f);
    private static readonly Color slotColor = new(1f, 1f, 1f, 0.08f);
    private static readonly Color slotNumberColor = new(1f, 1f, 1f, 0.45f);
    private static readonly Color numberColor = new(1f, 0.84f, 0.35f, 1f);

    /// <param name="Systems">Give it to the level's <see cref="Game.Adaptation.DeviceType"/>.</param>
    /// <param name="Window">The inventory window; give it to the level's <see cref="Game.Settings.PauseGame"/>.</param>
    /// <param name="PanelInventory">The window's grid of buttons.</param>
    /// <param name="PanelWork">The three slots' buttons.</param>
    /// <param name="OpenButton">The on-screen inventory button.</param>
    /// <param name="HandPos">Where the axe and the bombs are put when selected (the axe's docking pose).</param>
    /// <param name="UseButton">In touch play, the holder of the fire and throw buttons, shown while a tool is in hand.</param>
    public sealed record Parts(InventorySystems Systems, InventoryLoad Loader, GameObject Window, GameObject PanelInventory,
        GameObject PanelWork, Button OpenButton, Transform HandPos, GameObject? UseButton);

    /// <param name="canvas">Where the panels go: the level's canvas, or an element covering it (the
    /// window is centred on it, the working panel at its bottom).</param>
    /// <param name="tools">The level's tools; <see cref="ToolTemplates.Set.Objects"/> are in shop order.</param>
    /// <param name="icons">Draws the buttons' icons; null leaves them without.</param>
    /// <param name="cameraLook">The player's mouse look, off while the window is open.</param>
    /// <param name="pausePanel">The pause menu, if the level has one.</param>
    /// <param name="controls">The touch controls in touch play, else null.</param>
    public static Parts Build(Transform canvas, ToolTemplates.Set tools, VoxelManager? icons, CameraLook? cameraLook,
        GameObject? pausePanel, MobileControls.Controls? controls = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(tools);
        var objects = tools.Objects;
        if (objects.Count != ShopCatalog.Items.Count)
            throw new ArgumentException($"The tools have {objects.Count} objects; the shop sells {ShopCatalog.Items.Count}.", nameof(tools));
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].name != ShopCatalog.Items[i].Name)
                throw new ArgumentException($"Tool {i} is '{objects[i].name}', shop item {i} is '{ShopCatalog.Items[i].Name}'.", nameof(tools));
        }
        bool mobile = PublishingSdk.IsInitialized && PublishingSdk.IsMobile;

        var (work, open) = WorkingPanel(canvas, mobile);
        var (window, grid) = Window(canvas, mobile);
        var handPos = HandPos(tools);
        var use = controls is null ? null : UseButtons(controls);
        HoldTools(tools, controls);

        var systemsObject = new GameObject("Inventory Systems");
        var systems = systemsObject.AddComponent<InventorySystems>();
        systems.panelInventory = grid;
        systems.panelInventoryActive = window;
        systems.panelWork = work;
        systems.handPos = handPos.gameObject;
        systems.useButton = use;
        systems.cameraLook = cameraLook;
        systems.panelPause = pausePanel;
        open.onClick.AddListener(systems.OpenClosePanel);
        var tint = systemsObject.AddComponent<InventoryNumberTint>();
        tint.inventory = grid.transform;
        tint.work = work.transform;

        // The templates are active below an inactive holder: not drawn, and their copies start active.
        var templates = new GameObject("Inventory Button Templates");
        templates.SetActive(false);
        var loaderObject = new GameObject("Inventory Load");
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<InventoryLoad>();
        loader.panelInventory = grid;
        loader.inventorySystems = systems;
        for (int i = 0; i < objects.Count; i++)
        {
            var entry = ShopCatalog.Items[i];
            loader.AllItems.Add(new InventoryLoad.allItem
            {
                name = entry.Name,
                buttonInventoryItems = ButtonTemplate(templates.transform, entry, icons),
                modelsInventoryItems = objects[i],
            });
        }
        loaderObject.SetActive(true);

        ToolTemplates.UsePanels(tools, pausePanel, window);
        return new Parts(systems, loader, window, grid, work, open, handPos, use);
    }

    /// <summary>The strip at the bottom: caption, three numbered slots with the working panel over them,
    /// a hint while it is empty, and the inventory button above its right end.</summary>
    private static (GameObject Work, Button Open) WorkingPanel(Transform root, bool mobile)
    {
        const float caption = 20f;
        var size = new Vector2(WorkingPanelWidth, 10f + caption + 4f + CellSize.Y + 10f);
        var strip = Child(root, "Working Panel");
        var background = strip.AddComponent<Image>();
        background.color = DemoUi.PanelColor;
        background.cornerRadius = 6f;
        background.raycastTarget = false;
        background.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), size);
        var title = DemoUi.Words(strip.transform, "Caption", mobile ? Phrases.WorkingPanel : Phrases.WorkingPanelKeys, 15, TextAnchor.MiddleLeft);
        title.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 8f), new Vector2(size.X - 20f, caption));

        var slotsOrigin = new Vector2(10f, 10f + caption + 4f);
        var slotsSize = new Vector2(3 * CellSize.X + 2 * Spacing, CellSize.Y);
        for (int i = 0; i < InventorySystems.MAX_WORK_ITEMS; i++)
        {
            var slot = Child(strip.transform, $"Slot {i + 1}").AddComponent<Image>();
            slot.color = slotColor;
            slot.cornerRadius = 5f;
            slot.raycastTarget = false;
            slot.rectTransform.Place(Vector2.Zero, Vector2.Zero, slotsOrigin + new Vector2(i * (CellSize.X + Spacing), 0f), CellSize);
            var number = Child(slot.transform, "Number").AddComponent<Text>();
            number.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Where a button shows its number, so a filled slot reads the same.
            number.fontSize = 18;
            number.color = slotNumberColor;
            number.alignment = TextAnchor.MiddleLeft;
            number.raycastTarget = false;
            number.rectTransform.Place(Vector2.Zero, Vector2.Zero, numberPosition, numberSize);
        }
        var empty = DemoUi.Words(strip.transform, "Empty Hint", Phrases.WorkingPanelEmpty, 14, TextAnchor.MiddleCenter);
        empty.rectTransform.Place(Vector2.Zero, Vector2.Zero, slotsOrigin, slotsSize);
        empty.wordWrap = true;

        // Only buttons below it: its children's positions are the slots.
        var work = Child(strip.transform, "Panel Work");
        work.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, slotsOrigin, slotsSize);
        var layout = work.AddComponent<GridLayoutGroup>();
        layout.cellSize = CellSize;
        layout.spacing = new Vector2(Spacing);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = InventorySystems.MAX_WORK_ITEMS;
        var hint = strip.AddComponent<EmptyHint>();
        hint.panel = work;
        hint.hint = empty.gameObject;

        var openObject = Child(root, "Inventory Button");
        var image = openObject.AddComponent<Image>();
        image.color = DemoUi.ButtonColor;
        image.cornerRadius = 5f;
        image.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(size.X / 2f, -10f - size.Y - 6f), new Vector2(160f, 36f));
        var open = openObject.AddComponent<Button>();
        open.targetGraphic = image;
        DemoUi.Words(openObject.transform, "Text", mobile ? Phrases.InventoryTitle : Phrases.InventoryOpen, 16, TextAnchor.MiddleCenter).rectTransform.FillParent();
        return (work, open);
    }

    /// <summary>The window, closed: title, hint and the grid the owned weapons' buttons go into.</summary>
    private static (GameObject Window, GameObject Grid) Window(Transform root, bool mobile)
    {
        const float title = 30f, hint = 22f;
        int rows = (ShopCatalog.Items.Count + Columns - 1) / Columns;
        var gridSize = new Vector2(Columns * CellSize.X + (Columns - 1) * Spacing, rows * CellSize.Y + (rows - 1) * Spacing);
        var size = new Vector2(gridSize.X + 2 * Padding, Padding + title + hint + Spacing + gridSize.Y + Padding);
        var window = Child(root, "Inventory Window");
        var background = window.AddComponent<Image>();
        background.color = DemoUi.PanelColor;
        background.cornerRadius = 6f;
        background.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), size);
        DemoUi.Words(window.transform, "Title", Phrases.InventoryTitle, 22, TextAnchor.MiddleLeft).rectTransform
            .Place(Vector2.Zero, Vector2.Zero, new Vector2(Padding, Padding), new Vector2(gridSize.X, title));
        DemoUi.Words(window.transform, "Hint", mobile ? Phrases.InventoryHintMobile : Phrases.InventoryHint, 15, TextAnchor.MiddleLeft).rectTransform
            .Place(Vector2.Zero, Vector2.Zero, new Vector2(Padding, Padding + title), new Vector2(gridSize.X, hint));

        var grid = Child(window.transform, "Panel Inventory");
        grid.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(Padding, Padding + title + hint + Spacing), gridSize);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = CellSize;
        layout.spacing = new Vector2(Spacing);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = Columns;

        // A sibling of the grid, which holds only the weapons' buttons.
        var empty = DemoUi.Words(window.transform, "Empty Hint", Phrases.InventoryEmpty, 18, TextAnchor.MiddleCenter);
        empty.color = DemoUi.LightText;
        empty.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(Padding, Padding + title + hint + Spacing), gridSize);
        empty.gameObject.SetActive(false);
        var watch = window.AddComponent<EmptyHint>();
        watch.panel = grid;
        watch.hint = empty.gameObject;
        window.SetActive(false);
        return (window, grid);
    }

    /// <summary>One weapon's button: card, position number (the first text, which the systems write),
    /// icon and name.</summary>
    private static GameObject ButtonTemplate(Transform holder, ShopCatalog.Entry entry, VoxelManager? icons)
    {
        var go = Child(holder, "Inventory " + entry.Name);
        var card = go.AddComponent<Image>();
        card.color = cardColor;
        card.cornerRadius = 5f;
        card.rectTransform.sizeDelta = CellSize;
        var button = go.AddComponent<Button>();
        button.targetGraphic = card;
        go.AddComponent<DraggableButton>();

        var number = Child(go.transform, "Number").AddComponent<Text>();
        number.fontSize = 18;
        number.color = numberColor;
        number.alignment = TextAnchor.MiddleLeft;
        number.raycastTarget = false;
        number.rectTransform.Place(Vector2.Zero, Vector2.Zero, numberPosition, numberSize);

        var picture = Child(go.transform, "Icon").AddComponent<Image>();
        picture.sprite = icons is null ? null : ItemIcon.Load(icons, entry.Model, 64);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        if (picture.sprite is null) picture.color = Color.Clear;
        picture.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(64f, 64f));

        var name = DemoUi.Words(go.transform, "Name", entry.Phrase, 13, TextAnchor.MiddleCenter);
        name.wordWrap = false;
        name.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(CellSize.X - 6f, 18f));
        return go;
    }

    /// <summary>The node the axe and the bombs are put at: the axe's docking pose, which the hand carries.</summary>
    private static Transform HandPos(ToolTemplates.Set tools)
    {
        var node = new GameObject("Hand Pos") { layer = tools.Hand.gameObject.layer };
        node.transform.SetParent(tools.Hand, worldPositionStays: false);
        if (tools.Axe.axeHolder is { } holder) node.transform.SetPositionAndRotation(holder.position, holder.rotation);
        return node.transform;
    }

    /// <summary>The fire and throw buttons gathered under one object, the systems' use button; each tool
    /// in hand shows its own.</summary>
    private static GameObject UseButtons(MobileControls.Controls controls)
    {
        var use = Child(controls.Root.transform, "Use");
        use.AddComponent<UIRect>().FillParent();
        foreach (var button in UseButtonsOf(controls)) button.transform.SetParent(use.transform, worldPositionStays: false);
        use.SetActive(false);
        return use;
    }

    private static Button[] UseButtonsOf(MobileControls.Controls controls) => [controls.Fire, controls.ThrowAxe, controls.ThrowBomb, controls.ThrowSticky];

    private static void HoldTools(ToolTemplates.Set tools, MobileControls.Controls? controls)
    {
        var buttons = controls is null ? [] : UseButtonsOf(controls).Select(static b => b.gameObject).ToArray();
        foreach (var gun in tools.Firearms) Held(gun.gameObject, null, controls?.Fire, buttons);
        Held(tools.Axe.gameObject, tools.AxeHand, controls?.ThrowAxe, buttons);
        Held(tools.Bomb.gameObject, null, controls?.ThrowBomb, buttons);
        Held(tools.StickyBomb.gameObject, null, controls?.ThrowSticky, buttons);

        static void Held(GameObject tool, GameObject? alsoShown, Button? own, GameObject[] buttons)
        {
            var held = tool.AddComponent<HeldTool>();
            held.alsoShown = alsoShown;
            held.ownButton = own?.gameObject;
            held.useButtons = buttons;
        }
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>What goes with a tool while it is in the hands: the axe's anchoring hand, and in touch
    /// play its own fire or throw button instead of the others.</summary>
    private sealed class HeldTool : Component
    {
        public GameObject? alsoShown;

        public GameObject? ownButton;

        public GameObject[] useButtons = [];

        protected override void OnEnable()
        {
            if (alsoShown is { isDestroyed: false } shown) shown.SetActive(true);
            foreach (var button in useButtons)
            {
                if (!button.isDestroyed) button.SetActive(button == ownButton);
            }
        }

        protected override void OnDisable()
        {
            if (alsoShown is { isDestroyed: false } shown) shown.SetActive(false);
        }
    }

    /// <summary>Shows its line while the panel holds no button (the working panel with nothing at hand,
    /// the inventory window with every weapon at hand).</summary>
    private sealed class EmptyHint : Component
    {
        public GameObject? panel;

        public GameObject? hint;

        protected override void Update()
        {
            if (panel is { isDestroyed: false } p && hint is { isDestroyed: false } h) h.SetActive(p.transform.childCount == 0);
        }
    }
}

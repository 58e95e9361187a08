/*
 * Builds the scene that the inventory tests share and offers the steps they are written in. The
 * constructor makes the panels, the player and the inactive models and templates, but creates no
 * weapon buttons; these appear when Load stores purchase keys and starts an InventoryLoad. After
 * that, tests move weapons with Drag and Click at points given by InventoryCell and WorkCell, and
 * read the result from Children, Button, Models and Systems. Those points are computed from the
 * panel positions set in the constructor, so the two must change together.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Shop;

namespace Shatterbox.Game.Tests.Inventory;

/// <summary>A level's inventory on a 1280×720 canvas of scale 1: the window's grid of 100-unit cells,
/// six to a row, at (100, 100); the working panel's three cells at (100, 500); the player's movement and
/// look; the models of <see cref="Names"/> (inactive, at (5, 5, 5)) with a button template each; and the
/// hand at (1, 2, 3), turned. Call <see cref="Load"/> with what is owned.</summary>
public class InventoryFixture : GameFlowFixture
{
    /// <summary>
    /// A name's position here is its shop item index, which Load turns into a purchase key: Load(6)
    /// owns the rpg. Reordering the names changes what the numbers in the tests mean.
    /// </summary>
    public static readonly string[] Names = ["m4", "ak74", "p90", "minigun", "mortar", "granade_launcher", "rpg", "axe", "bomb", "sticky_bomb"];
    /// <summary>
    /// Differs from the hand's position, so a test can tell a model that was moved to the hand from
    /// one left alone.
    /// </summary>
    public static readonly Vector3 ModelStart = new(5f, 5f, 5f);
    public const float Cell = 100f;

    public InventoryFixture()
    {
        new GameObject("Cursor").AddComponent<CursorControll>();
        var player = new GameObject("Player");
        Movement = player.AddComponent<FirstPersonMovement>();
        Look = player.AddComponent<CameraLook>();
        Pause = Thing("Pause Panel", active: false);
        Hand = new GameObject("Hand Pos");
        // The rotation is not the identity that the models start with, so a copied rotation can be
        // told from an untouched one.
        Hand.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f));
        UseButton = Thing("Use Button");

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Six columns by two rows give twelve cells, enough for all ten weapons.
        Window = Element("Inventory Window", canvas.transform, new Vector2(100f, 100f), new Vector2(6 * Cell, 2 * Cell)).gameObject;
        PanelInventory = Grid("Panel Inventory", Window.transform, Vector2.Zero, 6);
        // Parented to the canvas and not to the window, so hiding the window does not hide the
        // weapons at hand.
        PanelWork = Grid("Panel Work", canvas.transform, new Vector2(100f, 500f), 3);
        // Starts closed, because Load opens it with a toggle.
        Window.SetActive(false);

        var systemsObject = new GameObject("Inventory Systems");
        Systems = systemsObject.AddComponent<InventorySystems>();
        Systems.panelInventory = PanelInventory;
        Systems.panelInventoryActive = Window;
        Systems.panelWork = PanelWork;
        Systems.handPos = Hand;
        Systems.useButton = UseButton;
        Systems.cameraLook = Look;
        Systems.panelPause = Pause;

        var templates = Thing("Templates", active: false);
        foreach (string name in Names)
        {
            var model = Thing(name, active: false);
            model.transform.position = ModelStart;
            Models[name] = model;
            Templates[name] = ButtonTemplate(templates.transform, name);
        }
    }

    public FirstPersonMovement Movement { get; }
    public CameraLook Look { get; }
    public GameObject Pause { get; }
    public GameObject Hand { get; }
    public GameObject UseButton { get; }
    public GameObject Window { get; }
    public GameObject PanelInventory { get; }
    public GameObject PanelWork { get; }
    public InventorySystems Systems { get; }
    public Dictionary<string, GameObject> Models { get; } = [];
    /// <summary>
    /// These are the inactive templates; the buttons in the panels are copies, which Button finds
    /// by name.
    /// </summary>
    public Dictionary<string, GameObject> Templates { get; } = [];

    /// <summary>Stores the purchase keys of <paramref name="owned"/> (shop item indices), creates the
    /// loader over all ten entries, runs the first frame and opens the window.</summary>
    public InventoryLoad Load(params int[] owned) => Load(open: true, owned);

    /// <summary>
    /// With open set to false the window stays shut, for tests that check the opening itself; the
    /// first frame runs either way.
    /// </summary>
    public InventoryLoad Load(bool open, params int[] owned)
    {
        foreach (int index in owned) PublishingSdk.Preferences.SetInt(ShopManager.PurchaseKey(index), 1, writeThrough: true);
        // The object stays inactive while it is filled, so the loader's start-up runs at
        // SetActive, when the item list is complete and the keys are stored. Activating it earlier
        // would start it with an empty list.
        var go = Thing("Inventory Load", active: false);
        var loader = go.AddComponent<InventoryLoad>();
        loader.panelInventory = PanelInventory;
        loader.inventorySystems = Systems;
        foreach (string name in Names)
        {
            loader.AllItems.Add(new InventoryLoad.allItem { name = name, buttonInventoryItems = Templates[name], modelsInventoryItems = Models[name] });
        }
        go.SetActive(true);
        Host.Step();
        // This toggles, so calling Load with open set a second time would close the window again.
        if (open) Systems.OpenClosePanel();
        return loader;
    }

    /// <summary>The copied button of weapon <paramref name="name"/>.</summary>
    public GameObject Button(string name) => Systems.allItems.Single(b => b.name.StartsWith("Button " + name + "(", StringComparison.Ordinal));

    /// <summary>The centre of the inventory grid's cell <paramref name="index"/>, in window pixels.</summary>
    public static Vector2 InventoryCell(int index) => new(100f + (index % 6 + 0.5f) * Cell, 100f + (index / 6 + 0.5f) * Cell);

    /// <summary>
    /// The working panel uses a single row, so index runs from 0 to 2; index 1 gives (250, 550).
    /// </summary>
    public static Vector2 WorkCell(int index) => new(100f + (index + 0.5f) * Cell, 500f + 0.5f * Cell);

    /// <summary>Far from both panels.</summary>
    public static readonly Vector2 Nowhere = new(1100f, 650f);

    /// <summary>Presses the mouse at <paramref name="from"/>, moves to <paramref name="to"/> in four steps
    /// of a frame each, and releases there: the interface's own begin-drag, drag and end-drag events.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Devices.MoveMouseTo(from);
        Host.Step();
        Devices.PressMouseButton(0);
        Host.Step();
        // The first step already leaves the start and the last lands exactly on the target: from
        // (150, 150) to (150, 550), y goes 250, 350, 450, 550.
        for (int i = 1; i <= 4; i++)
        {
            Devices.MoveMouseTo(Vector2.Lerp(from, to, i / 4f));
            Host.Step();
        }
        Devices.ReleaseMouseButton(0);
        Host.Step();
    }

    public void Click(Vector2 at)
    {
        // The pointer does not move between press and release, so the interface takes this as a
        // click and not as a drag.
        Devices.MoveMouseTo(at);
        Host.Step();
        Devices.PressMouseButton(0);
        Host.Step();
        Devices.ReleaseMouseButton(0);
        Host.Step();
    }

    /// <summary>
    /// Lists the names of direct children in sibling order, which is also the order in which the
    /// grid lays them out.
    /// </summary>
    public List<string> Children(GameObject panel) =>
        [.. Enumerable.Range(0, panel.transform.childCount).Select(i => panel.transform.GetChild(i).gameObject.name)];

    private static UIRect Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<UIRect>();
        rect.Place(Vector2.Zero, Vector2.Zero, position, size);
        return rect;
    }

    private static GameObject Grid(string name, Transform parent, Vector2 position, int columns)
    {
        // The panel is two rows high whatever the column count, so the working panel accepts drops
        // below its one used row too.
        var rect = Element(name, parent, position, new Vector2(columns * Cell, 2 * Cell));
        var grid = rect.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(Cell);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = columns;
        return rect.gameObject;
    }

    private static GameObject ButtonTemplate(Transform holder, string name)
    {
        var go = new GameObject("Button " + name);
        go.transform.SetParent(holder, worldPositionStays: false);
        var image = go.AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(Cell);
        go.AddComponent<Button>().targetGraphic = image;
        go.AddComponent<DraggableButton>();
        var number = new GameObject("Number").AddComponent<Text>();
        number.transform.SetParent(go.transform, worldPositionStays: false);
        // The label lies over the button, so it must let the pointer through for clicks and drags
        // to reach the image beneath.
        number.raycastTarget = false;
        return go;
    }
}

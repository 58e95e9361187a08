/*
 * Plays through the inventory as a user does: dragging weapon buttons between the inventory grid
 * and the three-slot working panel, then selecting by number key or click. The tests check the
 * buttons' parents and order, which models are active and where, the cursor, the log and the
 * sounds. Moving a button changes the order of the item and model lists, and selection goes by
 * position in the working panel. The grid closes up after a button leaves, so the cell numbers in
 * successive drags refer to the layout at that moment.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Inventory;

public sealed class InventorySystemsTests : InventoryFixture
{
    /// <summary>
    /// Compared as a literal with what is logged, so a change of wording has to be made here too.
    /// </summary>
    private const string FullWarning = "Button was not dropped on a valid panel or work panel is full. It has been restored to the inventory panel.";

    [Fact]
    public void AFourthButtonDroppedOnAFullWorkingPanelGoesBackToTheInventoryAtItsListPositionWithAWarning()
    {
        // Fills cells 0 to 4 with m4, p90, rpg, axe and bomb.
        Load(0, 2, 6, 7, 8);
        Drag(InventoryCell(3), WorkCell(0)); // axe
        Drag(InventoryCell(3), WorkCell(1)); // bomb, which moved up
        Drag(InventoryCell(1), WorkCell(2)); // p90
        // Drops earlier messages, so the warning checked below can come from the fourth drop
        // alone.
        Log.Clear();
        var order = Systems.allItems.ToList();

        Drag(InventoryCell(0), WorkCell(1)); // m4

        var m4 = Button("m4");
        Assert.Same(PanelInventory.transform, m4.transform.parent);
        // The list covers both panels, so a position in it can lie past the end of the inventory;
        // position 3 with two buttons there becomes 1, the last place.
        Assert.Equal(Math.Min(order.IndexOf(m4), PanelInventory.transform.childCount - 1), m4.transform.GetSiblingIndex());
        Assert.Equal(["Button axe(Clone)", "Button bomb(Clone)", "Button p90(Clone)"], Children(PanelWork));
        Assert.Equal(order, Systems.allItems);
        Assert.True(Log.Contains(LogLevel.Warning, FullWarning));
    }

    [Fact]
    public void DroppingOutsideBothPanelsPutsTheButtonBackWhereItCameFrom()
    {
        Load(0, 6);
        Drag(InventoryCell(0), Nowhere);

        // The m4 left the first cell and returns as the last child, and the item list takes the
        // same order.
        Assert.Equal(["Button rpg(Clone)", "Button m4(Clone)"], Children(PanelInventory));
        Assert.Equal(new[] { Button("rpg"), Button("m4") }, Systems.allItems);
        Assert.False(Log.Contains(LogLevel.Warning, FullWarning));
    }

    [Fact]
    public void WhileDraggedTheButtonRidesTheDragCanvasUnderThePointer()
    {
        Load(0);
        var m4 = Button("m4");
        Devices.MoveMouseTo(InventoryCell(0));
        Host.Step();
        Devices.PressMouseButton(0);
        Host.Step();
        // Moves while the button is held and does not release, so the checks see the drag in
        // progress.
        Devices.MoveMouseTo(new Vector2(700f, 420f));
        Host.Step();

        var canvas = DraggableButton.DragCanvas;
        Assert.NotNull(canvas);
        Assert.Equal(("DragCanvas", DraggableButton.DragCanvasSortingOrder), (canvas.gameObject.name, canvas.sortingOrder));
        Assert.NotNull(canvas.GetComponent<Engine.UI.Layout.CanvasScaler>());
        Assert.NotNull(canvas.GetComponent<Engine.UI.Events.GraphicRaycaster>());
        Assert.Same(canvas.transform, m4.transform.parent);
        // The last sibling is drawn on top of the others on that canvas.
        Assert.Equal(canvas.transform.childCount - 1, m4.transform.GetSiblingIndex());
        Assert.Equal(new Vector3(700f, 420f, 0f), m4.transform.position);
        // Ends the drag, so the test does not finish with the mouse held down.
        Devices.ReleaseMouseButton(0);
        Host.Step();
    }

    [Fact]
    public void AButtonDraggedBackToTheInventoryPutsItsWeaponAway()
    {
        Load(0, 6);
        Drag(InventoryCell(1), WorkCell(0));
        Tap(KeyCode.Alpha1);
        Assert.True(Models["rpg"].activeSelf);

        // Only m4 is left in the inventory, so cell 1 is the free place behind it, and the
        // resulting order is m4, rpg.
        Drag(WorkCell(0), InventoryCell(1));

        Assert.False(Models["rpg"].activeSelf);
        Assert.Empty(Children(PanelWork));
        Assert.True(Log.Contains(LogLevel.Information, "Updated model order: m4, rpg"));
    }

    [Fact]
    public void AWeaponArrivesAtHandUnselectedAndTheModelsFollowTheWorkingPanel()
    {
        Load(0, 6, 8);
        // Switched on by hand, so that the drop has something to turn off.
        Models["bomb"].SetActive(true);
        Drag(InventoryCell(2), WorkCell(0));
        Drag(InventoryCell(0), WorkCell(1));

        Assert.False(Models["bomb"].activeSelf);
        // Weapons at hand come first in panel order, followed by what remains in the inventory.
        Assert.Equal(new[] { Models["bomb"], Models["m4"], Models["rpg"] }, Systems.allItemModels);
        Assert.True(Log.Contains(LogLevel.Information, "Updated model order: bomb, m4, rpg"));
    }

    [Fact]
    public void OneSelectsTheOnlyWeaponAtHandAndTwoWarnsThatSlotOneIsEmpty()
    {
        Load(0, 6);
        Drag(InventoryCell(1), WorkCell(0));

        Tap(KeyCode.Alpha1);
        Assert.True(Models["rpg"].activeSelf);
        Assert.False(Models["m4"].activeSelf);
        Assert.True(Log.Contains(LogLevel.Information, "Activated model: rpg and set its position to handPos"));

        Log.Clear();
        // Key 2 means index 1, which is empty with one weapon at hand; the failed selection must
        // leave the rpg active.
        Tap(KeyCode.Alpha2);
        Assert.True(Log.Contains(LogLevel.Warning, "No button found at index 1 in panelWork"));
        Assert.True(Models["rpg"].activeSelf);
    }

    /// <summary>
    /// The rpg and m4 must become active where they stand, at (5, 5, 5), while the axe and sticky
    /// bomb take over the hand's position and rotation.
    /// </summary>
    [Theory]
    [InlineData(6, "rpg", false)]
    [InlineData(0, "m4", false)]
    [InlineData(7, "axe", true)]
    [InlineData(9, "sticky_bomb", true)]
    public void OnlyAModelThatIsNoFirearmIsMovedToTheHand(int item, string name, bool movesToHand)
    {
        Load(item);
        Drag(InventoryCell(0), WorkCell(0));
        Tap(KeyCode.Alpha1);

        var model = Models[name].transform;
        Assert.True(model.gameObject.activeSelf);
        Assert.Equal(movesToHand ? Hand.transform.position : ModelStart, model.position);
        Assert.Equal(movesToHand ? Hand.transform.rotation : Quaternion.Identity, model.rotation);
    }

    [Fact]
    public void ButtonsAreNumberedByPositionAndAClickSelectsTheWorkingPanelsWeaponAtThatPosition()
    {
        Load(0, 2, 6);
        Drag(InventoryCell(2), WorkCell(0));
        // One more frame lets the numbers catch up with the new order after the drop.
        Host.Step();

        // Numbering starts again in each panel, so the rpg at hand and the m4 in the inventory
        // both show "1".
        Assert.Equal("1", Button("rpg").GetComponentInChildren<Text>()!.text);
        Assert.Equal(["1", "2"], new[] { "m4", "p90" }.Select(n => Button(n).GetComponentInChildren<Text>()!.text));
        Click(InventoryCell(1)); // p90's button, second in the inventory: selects the second weapon at hand
        Assert.True(Log.Contains(LogLevel.Warning, "No button found at index 1 in panelWork"));
        Click(WorkCell(0));
        Assert.True(Models["rpg"].activeSelf);
    }

    [Fact]
    public void TheKeyIOpensAndClosesTheWindowStoppingWalkingAndLookingWhileOpen()
    {
        // The window is left closed so that the key does the opening.
        Load(open: false, 0);
        Tap(KeyCode.I);
        Assert.True(Window.activeSelf);
        Assert.False(Movement.enabled);
        Assert.False(Look.enabled);
        Assert.True(Cursor.visible);

        Tap(KeyCode.I);
        Assert.False(Window.activeSelf);
        Assert.True(Movement.enabled);
        Assert.True(Look.enabled);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    /// <summary>
    /// With the pause menu showing, opening must keep the hidden, locked cursor set below; without
    /// it, opening frees the cursor.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpeningOverThePauseMenuLeavesTheCursorAloneAndClosingAlwaysHidesIt(bool paused)
    {
        Load(open: false, 0);
        Pause.SetActive(paused);
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Locked;

        Systems.OpenClosePanel();
        Assert.Equal(!paused, Cursor.visible);
        Assert.Equal(paused ? CursorLockMode.Locked : CursorLockMode.None, Cursor.lockState);

        // Made visible by hand, so that hiding it on closing is a real change in the paused case
        // as well.
        Cursor.visible = true;
        Systems.OpenClosePanel();
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void OnATouchDeviceKeysDoNothingAndTheUseButtonShowsAfterASelection()
    {
        // Platform and flag are both set before Load, so the first frame already runs as on a
        // touch device.
        UsePlatform(new PlatformOptions { Mobile = true });
        Systems.isMobile = true;
        Load(0, 6);
        Assert.False(UseButton.activeSelf);
        Drag(InventoryCell(1), WorkCell(0));

        Tap(KeyCode.I);
        Tap(KeyCode.Alpha1);
        Assert.True(Window.activeSelf);
        Assert.False(Models["rpg"].activeSelf);
        Assert.False(UseButton.activeSelf);

        Click(WorkCell(0));
        Assert.True(Models["rpg"].activeSelf);
        Assert.True(UseButton.activeSelf);
    }

    [Fact]
    public void AButtonWithoutAModelWarnsWhenSelected()
    {
        Load(0, 6);
        // A second InventorySystems over the same working panel, given two buttons but a single
        // model, makes the lists differ in length.
        var late = new GameObject("Late").AddComponent<InventorySystems>();
        late.panelWork = PanelWork;
        late.allItems.AddRange(Systems.allItems);
        late.allItemModels.Add(Models["m4"]);
        Host.Step();
        Drag(InventoryCell(1), WorkCell(0)); // rpg: the late systems map only m4
        Log.Clear();

        // Slot 0 holds the rpg, which is second in the button list, and there is no second model
        // to pair it with.
        late.ActivateModelByIndex(0);

        Assert.True(Log.Contains(LogLevel.Warning, "No model found for button at index 0"));
    }

    [Fact]
    public void PickingUpDroppingAndTakingAWeaponEachAnswerWithTheirSound()
    {
        var audio = AddInterfaceSounds();
        Load(0, 2, 6, 7);
        // Taking cell 0 three times moves m4, p90 and rpg, because the grid closes up after each;
        // the axe remains.
        Drag(InventoryCell(0), WorkCell(0));
        Drag(InventoryCell(0), WorkCell(1));
        Drag(InventoryCell(0), WorkCell(2));
        // The window's opening clicks; each weapon is picked up and put down.
        Assert.Equal(["ui_click", "ui_drag", "ui_drop", "ui_drag", "ui_drop", "ui_drag", "ui_drop"], Heard(audio));
        // Remembers how many sounds have played, so the last check can slice off those already
        // verified.
        int before = audio.Played.Count;

        Drag(InventoryCell(0), WorkCell(1)); // the working panel is full
        Tap(KeyCode.Alpha1);
        Click(WorkCell(1)); // the button's click selects: only the equip is heard
        Tap(KeyCode.Alpha4); // no fourth slot

        // In order: the axe is picked up and refused, key 1 equips, the click equips, and key 4 is
        // refused.
        Assert.Equal(["ui_drag", "ui_denied", "equip", "equip", "ui_denied"], Heard(audio)[before..]);
    }
}

/*
 * Drives the level inventory in a headless scene: simulated keys and mouse moves go in, and the
 * tests read the buttons, the tools in hand, the ammo readout and the crosshair. The constructor
 * prepares the world, the texts, a camera with the tools and a canvas; a test that needs the panel
 * then calls Build with the tools it owns. Input shows its effect as frames run, so Tap and Drag
 * advance the scene after each change. Dispose closes the static services and checks for native
 * allocations left over.
 */
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Shop;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;
using Xunit;

namespace Shatterbox.Tests;

/// <summary>The level inventory over the real tools, driven by keys and the interface's drag events.</summary>
public sealed class InventoryPanelTests : IClassFixture<PackedAssets>, IDisposable
{
    /// <summary>
    /// A fixed step turns frame counts into times: 30 frames are half a second, 600 are ten
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Field initialisers run in the order written, so this count is taken before the fixture below
    /// is created. Moved under it, the count would include the fixture's own allocations and the
    /// check in Dispose would compare against the wrong number.
    /// </summary>
    private readonly long liveAtStart = NativeMemoryTracker.LiveAllocations;
    private readonly HeadlessFixture scene = new(new InlineJobScheduler());
    private readonly SimulatedInput input;
    private readonly ToolTemplates.Set tools;
    private readonly VoxelManager manager;
    private readonly CameraLook look;
    private readonly Canvas canvas;

    public InventoryPanelTests(PackedAssets assets)
    {
        var world = ToolsTestWorld.Start(scene, assets);
        input = world.Input;
        manager = world.Manager;
        LocalizationManager.Load();
        LocalizationManager.SetLanguage("English");

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 1.6f, 0f);
        look = camera.AddComponent<CameraLook>();
        camera.AddComponent<FirstPersonMovement>();
        tools = world.ToolsInHand(camera.transform);
        canvas = LevelUi.Canvas("Level Interface", LevelUi.SortingOrder);
    }

    public void Dispose()
    {
        // The scene goes first, so its objects are torn down while the services they may use are
        // still running.
        scene.Dispose();
        PublishingSdk.Shutdown();
        Preferences.Close();
        MobileInput.Reset();
        LocalizationManager.Use([]);
        // An assertion that fails here is reported by xUnit against the test that just ran, so a
        // leak is pinned to its cause.
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    /// <summary>Starts the services with <paramref name="owned"/> bought and builds the inventory.</summary>
    private InventoryPanel.Parts Build(bool mobile, params string[] owned)
    {
        PublishingSdk.Initialize(new PlatformOptions { Mobile = mobile }, PreferenceStore.InMemory());
        // Purchases are stored by catalogue index, after the service that holds them has started
        // and before the panel is built from them.
        foreach (string name in owned) PublishingSdk.Preferences.SetInt(ShopManager.PurchaseKey(ShopCatalog.IndexOf(name)), 1, writeThrough: true);
        new GameObject("Cursor").AddComponent<CursorControll>();
        MobileControls.Controls? controls = null;
        // The touch controls must exist before the panel, which takes them as an argument; on the
        // desktop they stay null.
        if (mobile)
        {
            controls = MobileControls.Build();
            ToolTemplates.UseMobile(tools, true, controls);
        }
        var parts = InventoryPanel.Build(canvas.transform, tools, manager, look, pausePanel: null, controls);
        Step(2);
        return parts;
    }

    private void Step(int frames = 1) => scene.Host.StepFrames(frames, Frame);

    /// <summary>
    /// The frame between press and release lets the scene see the key go down; with both in one
    /// frame the press could be missed.
    /// </summary>
    private void Tap(KeyCode key)
    {
        input.Press(key);
        Step();
        input.Release(key);
        Step();
    }

    /// <summary>
    /// The pointer rests on the start for a frame before the press, then moves in five equal steps,
    /// so the interface sees a drag and not one jump. From x 100 to 600 it passes 200, 300, 400 and
    /// 500, and the button is released at 600.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        input.MoveMouseTo(from);
        Step();
        input.PressMouseButton(0);
        Step();
        for (int i = 1; i <= 5; i++)
        {
            input.MoveMouseTo(Vector2.Lerp(from, to, i / 5f));
            Step();
        }
        input.ReleaseMouseButton(0);
        Step();
    }

    private static Vector2 Centre(GameObject element) => element.GetComponent<UIRect>()!.GetScreenRect().center;

    /// <summary>
    /// Computes the screen centre of a slot from the panel's rectangle, so it also works for a slot
    /// that is still empty. The cell's width is its design width scaled by the panel's height;
    /// index runs from 0 to 2.
    /// </summary>
    private static Vector2 Slot(InventoryPanel.Parts parts, int index)
    {
        var rect = parts.PanelWork.GetComponent<UIRect>()!.GetScreenRect();
        // Three cells across, the first and last flush with the panel's sides.
        float cell = InventoryPanel.CellSize.X * rect.height / InventoryPanel.CellSize.Y;
        // With a panel 600 wide at x 100 and cells 100 wide, the centres are 150, 400 and 650.
        return new Vector2(rect.x + cell / 2f + index * (rect.width - cell) / 2f, rect.center.Y);
    }

    /// <summary>
    /// Searches the list of all items rather than one panel, so a button is found wherever it was
    /// dragged. Single throws when the name is missing or occurs twice.
    /// </summary>
    private GameObject ButtonOf(InventoryPanel.Parts parts, string name) =>
        parts.Systems.allItems.Single(b => b.name == "Inventory " + name + "(Clone)");

    [Fact]
    public void EachOwnedToolHasAButtonWithItsIconNameAndNumberInShopOrder()
    {
        // The tools are named out of shop order on purpose, so the order checked below cannot come
        // from the order of purchase.
        var parts = Build(mobile: false, "rpg", "m4", "bomb");

        Assert.Equal(["m4", "rpg", "bomb"], parts.Systems.allItems.Select(b => b.name.Replace("Inventory ", "").Replace("(Clone)", "")));
        // The models must run parallel to the buttons, with the same index for the same tool.
        Assert.Equal(new[] { "m4", "rpg", "bomb" }.Select(n => tools.Objects[ShopCatalog.IndexOf(n)]), parts.Systems.allItemModels);
        Assert.False(parts.Window.activeSelf);
        Tap(KeyCode.I);
        var rpg = ButtonOf(parts, "rpg").transform;
        // The rpg is second of the three owned tools in shop order.
        Assert.Equal("2", rpg.Find("Number")!.GetComponent<Text>()!.text);
        Assert.Equal(LocalizationManager.GetTranslation(Phrases.WeaponRocketLauncher), rpg.Find("Name")!.GetComponent<Text>()!.text);
        Assert.NotNull(rpg.Find("Icon")!.GetComponent<Image>()!.sprite);
        Assert.Equal(LocalizationManager.GetTranslation(Phrases.InventoryHint), parts.Window.transform.Find("Hint")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AFirearmDraggedIntoTheFirstSlotAndChosenWithOneIsHeldAndFiresWithTheLeftButton()
    {
        var parts = Build(mobile: false, "m4", "axe");
        var gun = tools.Firearms[0];
        // Kept to show that taking the gun in hand does not shift it from its place.
        var placement = gun.transform.localPosition;

        Tap(KeyCode.I);
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        // The window has to be closed again, as a tool does not fire while it is open.
        Tap(KeyCode.I);
        // The button must become a child of the working panel, not just lie over it, and the gun
        // stays hidden until its key is pressed.
        Assert.Same(parts.PanelWork.transform, ButtonOf(parts, "m4").transform.parent);
        Assert.False(gun.gameObject.activeSelf);

        Tap(KeyCode.Alpha1);
        Assert.True(gun.gameObject.activeSelf);
        Assert.Equal(placement, gun.transform.localPosition);
        input.PressMouseButton(0);
        Step(30);
        input.ReleaseMouseButton(0);
        Assert.True(gun.CurrentAmmo < gun.maxAmmo, "the m4 fired nothing");
    }

    [Fact]
    public void TheFirearmInHandShowsItsRoundsBesideTheWorkingPanelAndReloadingWhileItReloads()
    {
        var parts = Build(mobile: false, "m4", "axe");
        var readout = AmmoReadout.Build(canvas.transform, tools.Firearms);
        var gun = tools.Firearms[0];
        Tap(KeyCode.I);
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        Drag(Centre(ButtonOf(parts, "axe")), Slot(parts, 1));
        Tap(KeyCode.I);
        Assert.False(readout.plate!.activeSelf);

        Tap(KeyCode.Alpha1);
        Assert.True(readout.plate.activeSelf);
        Assert.Equal($"{gun.maxAmmo} / {gun.maxAmmo}", readout.rounds!.text);
        // Away from the slots, where a press would be a click on one.
        input.MoveMouseTo(new Vector2(640f, 200f));
        input.PressMouseButton(0);
        // Holds the trigger until the magazine runs out and the reload begins. The limit of 600
        // frames makes a gun that never reloads fail the next assertion instead of hanging the
        // test.
        for (int i = 0; i < 600 && !gun.IsReloading; i++) Step();
        Assert.True(gun.IsReloading);
        // One more frame lets the readout catch up, whichever of the two updates first.
        Step();
        Assert.True(readout.reloading!.activeSelf);
        Assert.False(readout.rounds.gameObject.activeSelf);
        // Released before the reload ends, or the gun would fire from the new magazine and the
        // full count below would not hold.
        input.ReleaseMouseButton(0);
        for (int i = 0; i < 600 && gun.IsReloading; i++) Step();
        Step();
        Assert.False(readout.reloading.activeSelf);
        Assert.Equal($"{gun.maxAmmo} / {gun.maxAmmo}", readout.rounds.text);

        // The axe has no rounds to show, so the whole plate must go.
        Tap(KeyCode.Alpha2);
        Assert.False(readout.plate.activeSelf);
    }

    [Fact]
    public void EveryRoundTheFirearmInHandFiresOpensTheCrosshairWhichClosesAgainOnceTheTriggerIsReleased()
    {
        var parts = Build(mobile: false, "m4");
        var crosshair = new GameObject("Crosshair").AddComponent<Crosshair>();
        crosshair.transform.SetParent(canvas.transform, worldPositionStays: false);
        var kick = new GameObject("Crosshair Kick").AddComponent<CrosshairKick>();
        kick.firearms.AddRange(tools.Firearms);
        kick.crosshair = crosshair;
        Tap(KeyCode.I);
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        Tap(KeyCode.I);
        Tap(KeyCode.Alpha1);
        Step(5);
        Assert.Equal(0f, crosshair.spread);

        input.MoveMouseTo(new Vector2(640f, 200f));
        input.PressMouseButton(0);
        float widest = 0f;
        // The widest value is tracked because the crosshair can close between rounds, so a single
        // reading could miss the peak.
        for (int i = 0; i < 30; i++)
        {
            Step();
            widest = MathF.Max(widest, crosshair.spread);
        }
        input.ReleaseMouseButton(0);
        // Half a kick is enough, since the spread may already be shrinking when the frame is read.
        Assert.True(widest >= CrosshairKick.KickOf(tools.Firearms[0]) * 0.5f, $"the crosshair opened {widest}");
        Assert.True(widest <= CrosshairKick.MaxSpread);
        Step(60);
        // Exactly zero is required, so closing must reach its end within the 60 frames and not
        // merely approach it.
        Assert.Equal(0f, crosshair.spread);
    }

    [Fact]
    public void ARoundsStreakShowsOnlyOnceTheRoundIsClearOfWhereItAppeared()
    {
        var template = tools.Firearms[0].bullet!;
        var at = new Vector3(0f, 20f, 0f);
        var round = SceneObject.Instantiate(template, at, Quaternion.Identity);
        // No gun fires this copy, so the test switches it on itself.
        round.SetActive(true);
        // Held where it appeared, as in the frame a muzzle fires it.
        var body = round.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        var reveal = round.GetComponent<StreakReveal>()!;
        Step(2);
        Assert.False(reveal.streak!.enabled);

        // The distance is measured from where the round appeared: with a length of 2, a move of 1
        // keeps the streak hidden and a move of 3 shows it.
        round.transform.position = at + new Vector3(0f, 0f, reveal.length * 0.5f);
        Step();
        Assert.False(reveal.streak.enabled);
        round.transform.position = at + new Vector3(0f, 0f, reveal.length * 1.5f);
        Step();
        Assert.True(reveal.streak.enabled);
    }

    [Fact]
    public void TheInventoryWindowSaysSoWhileEveryWeaponOwnedIsAtHand()
    {
        var parts = Build(mobile: false, "m4");
        var empty = parts.Window.transform.Find("Empty Hint")!.gameObject;
        Tap(KeyCode.I);
        Assert.False(empty.activeSelf);

        // The m4 is the only weapon owned, so moving it out leaves the inventory empty.
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        Assert.True(empty.activeSelf);
        // Dropping the button on the inventory panel puts it back, which must also hide the hint
        // again.
        Drag(Centre(ButtonOf(parts, "m4")), Centre(parts.PanelInventory));
        Assert.Same(parts.PanelInventory.transform, ButtonOf(parts, "m4").transform.parent);
        Assert.False(empty.activeSelf);
    }

    [Fact]
    public void AButtonsNumberIsBrightAsAKeyInTheWorkingPanelAndDimAsAPlaceInTheInventory()
    {
        var parts = Build(mobile: false, "m4", "axe");
        Tap(KeyCode.I);
        // Looks the label up afresh on each call, so it reads the current colour after a drag.
        Text Number(string name) => ButtonOf(parts, name).transform.Find("Number")!.GetComponent<Text>()!;
        Assert.Equal(InventoryNumberTint.PlaceColor, Number("m4").color);

        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        Assert.Equal(InventoryNumberTint.KeyColor, Number("m4").color);
        // The axe was not moved, so its number must keep the dim colour.
        Assert.Equal(InventoryNumberTint.PlaceColor, Number("axe").color);
    }

    [Fact]
    public void TheAxeChosenFromTheSecondSlotComesWithItsAnchoringHandAtTheHandPosition()
    {
        var parts = Build(mobile: false, "m4", "axe");
        Tap(KeyCode.I);
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        Drag(Centre(ButtonOf(parts, "axe")), Slot(parts, 1));
        Tap(KeyCode.I);

        Tap(KeyCode.Alpha2);
        // Gives the axe a few frames to settle at the hand before the distance is measured.
        Step(5);
        Assert.True(tools.Axe.gameObject.activeSelf);
        Assert.True(tools.AxeHand.activeSelf);
        Assert.NotNull(tools.Axe.Joint);
        Assert.True(Vector3.Distance(parts.HandPos.position, tools.Axe.transform.position) < 0.01f);

        // Changing tools must hide the anchoring hand together with the axe, or the hand would
        // stay in view alone.
        Tap(KeyCode.Alpha1);
        Assert.False(tools.Axe.gameObject.activeSelf);
        Assert.False(tools.AxeHand.activeSelf);
        Assert.True(tools.Firearms[0].gameObject.activeSelf);
    }

    [Fact]
    public void WhileTheWindowIsOpenTheToolInHandDoesNotFire()
    {
        var parts = Build(mobile: false, "m4");
        Tap(KeyCode.I);
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 0));
        // Takes the gun in hand directly while the window stays open, which is the state under
        // test.
        parts.Systems.ActivateModelByIndex(0);
        var gun = tools.Firearms[0];

        input.MoveMouseTo(new Vector2(1200f, 60f));
        input.PressMouseButton(0);
        Step(20);
        input.ReleaseMouseButton(0);

        // The gun must still be in hand, or the full magazine below would prove nothing.
        Assert.True(gun.gameObject.activeSelf);
        Assert.Equal(gun.maxAmmo, gun.CurrentAmmo);
    }

    [Fact]
    public void InTouchPlayATapOnASlotHoldsTheToolAndShowsOnlyItsOwnButton()
    {
        var parts = Build(mobile: true, "m4", "bomb");
        parts.Systems.isMobile = true;
        parts.OpenButton.onClick.Invoke();
        Step(); // the opened window is laid out
        Drag(Centre(ButtonOf(parts, "bomb")), Slot(parts, 0));
        Drag(Centre(ButtonOf(parts, "m4")), Slot(parts, 1));
        parts.OpenButton.onClick.Invoke();
        Assert.Equal(2, parts.PanelWork.transform.childCount);
        // No tool is held yet, so there is nothing for the use button to do.
        Assert.False(parts.UseButton!.activeSelf);

        // The window is closed by now, but the slots of the working panel still answer to a tap.
        input.MoveMouseTo(Slot(parts, 0));
        Step();
        input.PressMouseButton(0);
        Step();
        input.ReleaseMouseButton(0);
        Step();

        Assert.True(tools.Bomb.gameObject.activeSelf);
        Assert.True(parts.UseButton.activeSelf);
        // The use button holds a child for each kind of tool; collecting the active ones shows
        // that no other tool's button is left on.
        var shown = Enumerable.Range(0, parts.UseButton.transform.childCount).Select(i => parts.UseButton.transform.GetChild(i).gameObject)
            .Where(b => b.activeSelf).Select(b => b.name);
        Assert.Equal(["BOMB"], shown);
    }
}

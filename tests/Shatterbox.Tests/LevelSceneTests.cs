/*
 * Runs the real levels in a headless host and plays them through simulated keys, mouse and clicks.
 * The constructor packs the streaming assets into a temporary zip and registers a builder for each
 * level layout; loading a scene runs its builder, which stores the new level in a field that the
 * tests then inspect. Nothing moves until the host is stepped, so a test acts, steps some frames
 * and then asserts. Much of the state touched is static (time scale, platform, help, working
 * panel), so the constructor and Dispose both put it back.
 */
using System.IO.Compression;
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Settings;
using Shatterbox.Game.Shop;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Objects;
using Xunit;

namespace Shatterbox.Tests;

public sealed class LevelSceneTests : IDisposable
{
    /// <summary>
    /// Seconds per frame where real time matters: ten such frames make the half second that a pause
    /// menu button waits.
    /// </summary>
    private const float RealFrame = 0.05f;

    /// <summary>
    /// The GUID keeps two runs on one machine from writing the same archive.
    /// </summary>
    private readonly string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-level-{Guid.NewGuid():N}.zip");
    private readonly HeadlessFixture scene = new(new InlineJobScheduler());
    private readonly SimulatedInput devices;
    private readonly StreamingAssetsArchive archive;
    /// <summary>
    /// Null until a level is loaded, and replaced on each level load. A test that needs the old
    /// level afterwards must keep its own reference.
    /// </summary>
    private LevelScene.Level level = null!;

    public LevelSceneTests()
    {
        ZipFile.CreateFromDirectory(Path.Combine(ViewerSceneTests.RepositoryRoot(), "assets", "StreamingAssets"), zip);
        archive = new StreamingAssetsArchive(zip);
        devices = scene.AddInput();
        scene.AddPhysics();
        scene.AddRendering();
        scene.AddUi();
        scene.UseInMemoryPreferences();
        // Fixes the language as English, which expected titles such as "Level 1" depend on, and
        // starts every test as a desktop game.
        UsePlatform(mobile: false);
        LocalizationManager.Load();
        // The lambda runs at load time, not here. Each pass of the loop has its own layout
        // variable, so each scene name keeps its own layout.
        foreach (var layout in LevelLayout.All) SceneManager.Register(layout.SceneName, () => level = LevelScene.Build(layout, archive));
        // The menu sets normal time when it starts, as the real one does.
        SceneManager.Register(LoadLevel.MenuSceneName, static () => PublishingSdk.SetTimeScale(1f));
        SceneManager.Register("Empty", static () => { });
        // The panel memory and the folded help outlive a scene by design, so without this a test
        // could begin with what an earlier one left.
        WorkingPanelMemory.Forget();
        LevelUi.HelpFolded = false;
        Log.Clear();
    }

    /// <summary>
    /// The scene is torn down first, while the platform and texts it was built with are still in
    /// place; the static state is reset after it. A new static setting changed by a level needs its
    /// reset here too, or it leaks into later tests.
    /// </summary>
    public void Dispose()
    {
        scene.Dispose();
        PublishingSdk.Shutdown();
        LocalizationManager.Use([]);
        GameTime.timeScale = 1f;
        MobileInput.Reset();
        RenderSettings.shadowsEnabled = true;
        WorkingPanelMemory.Forget();
        LevelUi.HelpFolded = false;
        File.Delete(zip);
    }

    /// <summary>
    /// The rows alternate desktop and mobile, so both sets of controls are built across the six
    /// levels. The fifth and sixth scenes are titled as events and not by their level number.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Level1, false, "Level 1")]
    [InlineData(SceneNames.Level2, true, "Level 2")]
    [InlineData(SceneNames.Level3, false, "Level 3")]
    [InlineData(SceneNames.Level4, true, "Level 4")]
    [InlineData(SceneNames.Level5, false, "Event 1")]
    [InlineData(SceneNames.Level6, true, "Event 2")]
    public void TheLevelBuildsItsModelsRunsWithoutErrorsHasEachServiceOnceAndLeavesNothingBehind(string name, bool mobile, string title)
    {
        // Replaces the desktop platform set by the constructor. It has to come before the load,
        // since the help and touch controls are checked on the level built there.
        if (mobile) UsePlatform(mobile: true);
        // Taken before the load, so that everything the level allocates natively counts against it
        // at the end.
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var layout = LevelLayout.All.Single(l => l.SceneName == name);
        // The menu loads a level by its number.
        Assert.Equal(AsyncLoadLevel.LevelSceneName(layout.Number), name);
        Load(name);
        scene.Host.StepFrames(120);

        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Error);
        AssertEachServiceOnce();
        // Other voxel objects in the scene are left out by matching names to the layout's paths.
        // The count then catches a model that is missing or built twice.
        var models = SceneObject.FindObjectsOfType<DynamicVoxelObj>().Where(v => layout.Models.Any(m => m.Path == v.name)).ToList();
        Assert.Equal(layout.Models.Count, models.Count);
        Assert.All(models, static m => Assert.True(m.cMesh is { vertexCount: > 0 }, $"{m.name} has no mesh"));
        Assert.Equal(10, level.Tools.Objects.Count);
        Assert.NotNull(level.Ui.Canvas.GetComponent<GraphicRaycaster>());
        Assert.Equal(!mobile, level.Ui.DesktopHelp.activeSelf);
        Assert.Equal(mobile, level.Ui.MobileHelp.activeSelf);
        Assert.Equal(mobile, level.Touch.Root.activeSelf);
        // A layout without a next level must have no such button, so the last level offers no dead
        // end.
        Assert.Equal(layout.NextLevel is not null, level.PausePanel.transform.Find("Panel/Next Level") is not null);
        Assert.Equal(title, level.PausePanel.transform.Find("Panel/Level")!.GetComponent<Text>()!.text);

        // An empty scene replaces the level, so any native allocation still alive above the
        // starting count was left behind by it.
        SceneManager.LoadScene("Empty");
        scene.Host.Step();
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    /// <summary>
    /// Level 6 stands in the rows to show that leaving works from the last level as well as from
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Level1, "Restart", SceneNames.Level1)]
    [InlineData(SceneNames.Level1, "Next Level", SceneNames.Level2)]
    [InlineData(SceneNames.Level1, "Exit", LoadLevel.MenuSceneName)]
    [InlineData(SceneNames.Level6, "Exit", LoadLevel.MenuSceneName)]
    public void PauseStopsTimeAndEachWayOutLoadsItsSceneHalfARealSecondLaterWithNormalTime(string from, string button, string expected)
    {
        Load(from);
        scene.Host.StepFrames(20);
        // Loading replaces the field, so the old level is held here to check that its player is
        // destroyed.
        var before = level;

        Tap(KeyCode.Escape);
        Assert.True(before.Pause.isPaused);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.True(Cursor.visible);
        // Compared again after the paused frames, to show that the player does not drift or fall
        // while game time is zero.
        var stillPosition = before.Player.transform.position;

        Click(before.PausePanel.transform.Find("Panel/" + button)!.GetComponent<Button>()!);
        // Frames of real time while game time stands still: nothing loads before half a second.
        for (int i = 0; i < 7; i++) scene.Host.Step(RealFrame);
        Assert.False(before.Player.isDestroyed);
        Assert.Equal(stillPosition, before.Player.transform.position);
        Assert.Equal(0f, GameTime.timeScale);
        // With the seven before, eleven frames of 0.05 s make 0.55 s, past the half second even if
        // the click itself took no time.
        for (int i = 0; i < 4; i++) scene.Host.Step(RealFrame);

        Assert.Equal(expected, SceneManager.ActiveSceneName);
        Assert.True(before.Player.isDestroyed);
        Assert.Equal(1f, GameTime.timeScale);
        // The menu's registration builds no level, so the field still holds the old one and the
        // checks below would be about the wrong scene.
        if (expected == LoadLevel.MenuSceneName) return;
        Assert.NotSame(before, level);
        Assert.False(level.Pause.isPaused);
        AssertEachServiceOnce();
    }

    [Fact]
    public void AClickOnTheMapPutsThePlayerOnTheGroundThereAndItStaysOnIt()
    {
        Load(SceneNames.Level1);
        scene.Host.StepFrames(30);
        var map = level.Map;
        var target = new Vector3(-1.5f, 0f, 8f);
        var start = level.Player.transform.position;

        // The on-screen button opens it; the click that does so is no click on the map.
        Click(level.Ui.MapButton);
        // The bound keeps a transition that never ends from hanging the test; the same loop is
        // used wherever the map opens.
        for (int i = 0; map.isTransitioning && i < 600; i++) scene.Host.Step();
        Assert.True(map.isOpenMap);
        Assert.Equal(start, level.Player.transform.position);
        Assert.False(level.Ui.Hud.activeSelf);
        // The click is aimed by projecting the target through the map's own camera, so it stays
        // right if the camera's height or angle changes.
        var pointer = map.mapCamera!.WorldToScreenPoint(target);
        devices.MoveMouseTo(new Vector2(pointer.X, pointer.Y));
        devices.PressMouseButton(0);
        scene.Host.Step();
        devices.ReleaseMouseButton(0);

        // Checked on the very frame of the click and again later: a player placed slightly inside
        // or above the ground could look right at first and then sink, fall or be pushed aside.
        AssertStandsAt(target, "as it lands");
        Assert.False(map.isOpenMap);
        scene.Host.StepFrames(90);
        AssertStandsAt(target, "after a second and a half");
        Assert.True(level.Ui.Hud.activeSelf);
        Assert.True(level.Player.activeSelf);
    }

    /// <summary>
    /// Expects six sounds for six actions: the map opened by its button, closed by M, the pause
    /// opened by Escape, closed by Resume, and the inventory opened and closed by I. A seventh
    /// would mean that a button and the window it opens both clicked.
    /// </summary>
    [Fact]
    public void TheMapThePauseMenuAndTheInventoryClickAsTheyOpenAndCloseByButtonOrKey()
    {
        var audio = scene.AddAudio();
        Load(SceneNames.Level1);
        scene.Host.StepFrames(20);

        Click(level.Ui.MapButton); // the button's own click and the map's are one
        for (int i = 0; level.Map.isTransitioning && i < 600; i++) scene.Host.Step();
        Tap(KeyCode.M);
        Tap(KeyCode.Escape);
        Click(level.PausePanel.transform.Find("Panel/Resume")!.GetComponent<Button>()!);
        Tap(KeyCode.I);
        Tap(KeyCode.I);

        Assert.Equal(Enumerable.Repeat("ui_click", 6), audio.Played.Select(static clip => clip.name));
    }

    /// <summary>
    /// Opens the map without moving the player first, so the view must take in the whole level from
    /// the start position.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Level1)]
    [InlineData(SceneNames.Level4)]
    [InlineData(SceneNames.Level6)]
    public void TheMapOpenedAtTheStartShowsEveryModelOfTheLevelWhole(string name)
    {
        var layout = LevelLayout.All.Single(l => l.SceneName == name);
        Load(name);
        scene.Host.StepFrames(30);
        var map = level.Map;
        Tap(KeyCode.M);
        for (int i = 0; map.isTransitioning && i < 600; i++) scene.Host.Step();
        Assert.True(map.isOpenMap);

        var models = SceneObject.FindObjectsOfType<DynamicVoxelObj>().Where(v => layout.Models.Any(m => m.Path == v.name)).ToList();
        Assert.Equal(layout.Models.Count, models.Count);
        foreach (var model in models)
        {
            // These bounds are in the mesh's own space, so each corner has to pass through the
            // model's transform before it is projected.
            var box = model.cMesh!.bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                // The three low bits of the corner number pick the sides. Corner 5 is binary 101,
                // which gives +X, -Y, +Z; 0 to 7 cover all eight corners.
                var local = box.center + box.extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                var onScreen = map.mapCamera!.WorldToScreenPoint(model.transform.TransformPoint(local));
                // The headless screen is taken as 1280 by 720. A single corner outside it fails
                // the test and names the model.
                Assert.True(onScreen.X is >= 0f and <= 1280f && onScreen.Y is >= 0f and <= 720f, $"{model.name} at {model.transform.position} reaches {onScreen}");
            }
        }
    }

    /// <summary>
    /// Two things can hide the help, the fold and the open inventory, and the test tries them
    /// together and apart.
    /// </summary>
    [Fact]
    public void TheHelpKeyFoldsTheHelpAwayAndBackForTheNextLevelsTooAndTheInventoryWindowHidesItMeanwhile()
    {
        Load(SceneNames.Level1);
        scene.Host.StepFrames(5);
        var help = level.Ui.Help.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, help.alpha);

        Tap(LevelUi.HelpKey);
        Assert.Equal(0f, help.alpha);
        Tap(KeyCode.I);
        Assert.True(level.Inventory.Window.activeInHierarchy);
        Tap(KeyCode.I);
        Assert.False(level.Inventory.Window.activeInHierarchy);
        // Closing the inventory must not unfold help that the player had folded before opening it.
        Assert.Equal(0f, help.alpha);
        Tap(LevelUi.HelpKey);
        Assert.Equal(1f, help.alpha);
        Tap(KeyCode.I);
        // This time the help was unfolded, so the zero comes from the inventory window alone.
        Assert.Equal(0f, help.alpha);
        Tap(KeyCode.I);

        // Folded, it stays folded in the next level loaded.
        Tap(LevelUi.HelpKey);
        Load(SceneNames.Level2);
        scene.Host.StepFrames(2);
        Assert.Equal(0f, level.Ui.Help.GetComponent<CanvasGroup>()!.alpha);

        // A touch screen has no key: the button at the help's corner does the same.
        var toggle = level.Ui.Hud.transform.Find("Help Toggle")!.GetComponent<Button>()!;
        Assert.Equal("?", toggle.GetComponentInChildren<Text>()!.text);
        Click(toggle);
        Assert.Equal(1f, level.Ui.Help.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal("×", toggle.GetComponentInChildren<Text>()!.text);
        Click(toggle);
        Assert.Equal(0f, level.Ui.Help.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// Buys three weapons but puts only two at hand, so that remembered slots can be told from mere
    /// ownership.
    /// </summary>
    [Fact]
    public void TheWeaponsPutAtHandAreAtHandInTheSameSlotsWithTheSameOneInTheHandInTheNextLevelLoadedWhileTheGameRuns()
    {
        foreach (string name in new[] { "m4", "ak74", "bomb" })
            PublishingSdk.Preferences.SetInt(ShopManager.PurchaseKey(ShopCatalog.IndexOf(name)), 1, writeThrough: true);
        var audio = scene.AddAudio();
        Load(SceneNames.Level1);
        scene.Host.StepFrames(3);
        foreach (string name in new[] { "ak74", "bomb" })
        {
            var inventory = level.Inventory;
            var button = inventory.Systems.allItems.Single(b => inventory.Systems.ModelOf(b)!.name == name);
            // What a drop onto the working panel's end leaves.
            button.transform.SetParent(inventory.PanelWork.transform, worldPositionStays: false);
            // The button is moved to the panel before this call, as in a real drag, so the handler
            // finds it where the drop left it.
            inventory.Systems.OnButtonDragEnd(button);
        }
        scene.Host.Step();
        // The bomb in the hand as the level is left.
        Tap(KeyCode.Alpha2);

        Load(SceneNames.Level2);
        scene.Host.StepFrames(3);
        var systems = level.Inventory.Systems;
        // Buttons are read in hierarchy order, which is the order of the slots. The level is
        // looked up anew on each call, while the inventory systems stay those of Level 2.
        string[] AtHand() => [.. level.Inventory.PanelWork.GetComponentsInChildren<Button>().Select(b => systems.ModelOf(b.gameObject)!.name)];
        Assert.Equal(["ak74", "bomb"], AtHand());
        // The m4 was bought but never put at hand, so it follows the two that were.
        Assert.Equal(["ak74", "bomb", "m4"], systems.allItemModels.Select(static m => m!.name));
        // Only the weapon in the hand has an active model; the bomb was chosen with key 2 before
        // the level was left.
        Assert.Equal(["bomb"], systems.allItemModels.Where(static m => m!.activeSelf).Select(static m => m!.name));
        // Put back by the level, not dropped by the player: nothing is heard.
        Assert.DoesNotContain("ui_drop", audio.Played.Select(static clip => clip.name));
        // Key 1 selects index 0, the ak74, and must put the bomb away. This shows that the
        // restored slots answer to the keys and are not just drawn.
        Tap(KeyCode.Alpha1);
        Assert.True(systems.allItemModels[0]!.activeSelf);
        Assert.False(systems.allItemModels[1]!.activeSelf);
        Assert.DoesNotContain(Log.Entries, static e => e.Level >= LogLevel.Warning);

        // A new start of the game has nothing at hand.
        WorkingPanelMemory.Forget();
        Load(SceneNames.Level1);
        scene.Host.StepFrames(3);
        Assert.Empty(AtHand());
    }

    [Fact]
    public void APlayerWhoWalksOffTheGroundsEdgeIsPutBackAtTheStartAndStandsThere()
    {
        Load(SceneNames.Level1);
        scene.Host.StepFrames(5);
        var player = level.Player.transform;
        var start = player.position;
        var fallBack = level.Player.GetComponent<FallBack>()!;

        // Past the edge of the ground, in the air.
        player.position = new Vector3(260f, 2f, 0f);
        // Stops at the first return, so the position checked afterwards is the one that return
        // gave.
        for (int i = 0; i < 600 && fallBack.returns == 0; i++) scene.Host.Step();
        Assert.Equal(1, fallBack.returns);
        scene.Host.StepFrames(60);

        // Still one after 60 more frames: the player landed on the ground and did not fall through
        // it and get returned again.
        Assert.Equal(1, fallBack.returns);
        Assert.True(Vector3.Distance(start, player.position) < 0.1f, $"at {player.position}, started at {start}");
        Assert.True(level.Player.GetComponent<CharacterController>()!.isGrounded);
    }

    [Fact]
    public void TheHandSwaysWhileThePlayerWalksAndComesBackToRestWhenTheyStop()
    {
        Load(SceneNames.Level1);
        scene.Host.StepFrames(30);
        var bob = level.Player.GetComponentInChildren<HandBob>()!;
        // The rest position is exactly zero before any walking, so the later offsets are the sway
        // itself.
        Assert.Equal(Vector3.Zero, bob.Offset);

        devices.Press(KeyCode.W);
        float reach = 0f;
        for (int i = 0; i < 90; i++)
        {
            scene.Host.Step();
            // The sway swings back and forth and can be near zero on any one frame, so the largest
            // offset of the walk is kept.
            reach = MathF.Max(reach, bob.Offset.Length());
        }
        devices.Release(KeyCode.W);
        // The limits are loose on purpose of the formula: at least half of HandBob.Down shows a
        // visible sway, and under three times that constant keeps it from running away.
        Assert.True(reach > HandBob.Down * 0.5f, $"the hand swayed {reach} m");
        Assert.True(reach < 3f * HandBob.Down, $"the hand swayed {reach} m");
        scene.Host.StepFrames(90);
        Assert.True(bob.Offset.Length() < 1e-3f, $"the hand is still {bob.Offset.Length()} m off its rest");
    }

    [Fact]
    public void WalkingSoundsAStepEveryHalfStrideAndAJumpLandsWithAThumpButStandingStillIsSilent()
    {
        var audio = scene.AddAudio();
        Load(SceneNames.Level1);
        scene.Host.StepFrames(30);
        var steps = level.Player.GetComponent<Footsteps>()!;
        // Measured after the player has settled, so dropping onto the ground is not counted as
        // walking.
        var start = level.Player.transform.position;
        scene.Host.StepFrames(60);
        Assert.Equal(0, steps.steps);

        devices.Press(KeyCode.W);
        scene.Host.StepFrames(120);
        devices.Release(KeyCode.W);
        // Lets the player come to a stop, so that distance covered after the key is released is in
        // both the step count and the measurement.
        scene.Host.StepFrames(30);
        float walked = Vector3.Distance(start with { Y = 0f }, level.Player.transform.position with { Y = 0f });
        // One step is due per half stride, and one either way is allowed for where in the stride
        // the walk began and ended. If the distance holds 9.4 half strides, 8 to 10 steps pass.
        Assert.InRange(steps.steps, (int)(walked / (Footsteps.StrideMetres / 2f)) - 1, (int)(walked / (Footsteps.StrideMetres / 2f)) + 1);
        Assert.Contains("step1", audio.Played.Select(static c => c.name));
        Assert.Contains("step2", audio.Played.Select(static c => c.name));

        Tap(KeyCode.Space);
        scene.Host.StepFrames(90);
        // Counts landings since the level began, so settling at the start must not have counted as
        // one.
        Assert.Equal(1, steps.landings);
        Assert.Contains("land", audio.Played.Select(static c => c.name));
    }

    /// <summary>
    /// The same mouse button picks a place on the map and fires the gun, and the map closes while
    /// that button is still down.
    /// </summary>
    [Fact]
    public void TheClickThatMovesThePlayerOnTheMapDoesNotFireTheWeaponInHand()
    {
        PublishingSdk.Preferences.SetInt(ShopManager.PurchaseKey(ShopCatalog.IndexOf("m4")), 1, writeThrough: true);
        Load(SceneNames.Level1);
        scene.Host.StepFrames(30);
        var systems = level.Inventory.Systems;
        var button = systems.allItems.Single(b => systems.ModelOf(b)!.name == "m4");
        button.transform.SetParent(level.Inventory.PanelWork.transform, worldPositionStays: false);
        systems.OnButtonDragEnd(button);
        Tap(KeyCode.Alpha1);
        var gun = level.Tools.Firearms.Single(static g => g.gameObject.activeInHierarchy);
        scene.Host.StepFrames(5);
        // Read only once the gun is in the hand and before the map is touched, so any later drop
        // in the count is a shot.
        int rounds = gun.CurrentAmmo;
        var map = level.Map;

        Tap(KeyCode.M);
        for (int i = 0; map.isTransitioning && i < 600; i++) scene.Host.Step();
        var pointer = map.mapCamera!.WorldToScreenPoint(new Vector3(-1.5f, 0f, 8f));
        devices.MoveMouseTo(new Vector2(pointer.X, pointer.Y));
        devices.PressMouseButton(0);
        // Held a while, as a slow click is.
        scene.Host.StepFrames(20);
        devices.ReleaseMouseButton(0);
        // Gives a shot set off late, by the release or by the map closing, time to show in the
        // count.
        scene.Host.StepFrames(60);

        Assert.False(map.isOpenMap);
        Assert.True(gun.gameObject.activeInHierarchy);
        Assert.Equal(rounds, gun.CurrentAmmo);

        // The next press is the weapon's again.
        devices.PressMouseButton(0);
        scene.Host.StepFrames(5);
        devices.ReleaseMouseButton(0);
        // Also proves that the gun was able to fire, without which the unchanged count above would
        // mean nothing.
        Assert.True(gun.CurrentAmmo < rounds);
    }

    /// <summary>
    /// The player's position is the middle of the body, so half its height is taken off to find the
    /// feet. Height may differ by 0.1 and the place on the ground by 0.3, measured without Y so
    /// that body height does not enter the distance.
    /// </summary>
    private void AssertStandsAt(Vector3 ground, string when)
    {
        var centre = level.Player.transform.position;
        float feet = centre.Y - PlayerRig.Height * 0.5f;
        Assert.True(MathF.Abs(feet - ground.Y) < 0.1f, $"{when}, the feet are at y = {feet}, the ground at {ground.Y}");
        Assert.True(Vector2.Distance(new Vector2(ground.X, ground.Z), new Vector2(centre.X, centre.Z)) < 0.3f, $"{when}, the player stands at {centre}, the click was at {ground}");
    }

    /// <summary>
    /// The Resume button lies over the open map, so its click must not also reach the map and move
    /// the player. The cursor stays free because the map is still open and needs it.
    /// </summary>
    [Fact]
    public void AClickOnResumeWhilePausedOverTheMapLeavesThePlayerWhereItWasAndTheCursorFree()
    {
        Load(SceneNames.Level1);
        scene.Host.StepFrames(30);
        var map = level.Map;
        Tap(KeyCode.M);
        for (int i = 0; map.isTransitioning && i < 600; i++) scene.Host.Step();
        var before = level.Player.transform.position;

        Tap(KeyCode.Escape);
        Click(level.PausePanel.transform.Find("Panel/Resume")!.GetComponent<Button>()!);
        scene.Host.Step();

        Assert.False(level.Pause.isPaused);
        Assert.True(map.isOpenMap);
        Assert.Equal(before, level.Player.transform.position);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    /// <summary>
    /// Each call starts with a new in-memory store, so purchases written by one test never reach
    /// another. Purchases must therefore be written after this call.
    /// </summary>
    private static void UsePlatform(bool mobile)
    {
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English, NoAds = true, Mobile = mobile }, PreferenceStore.InMemory());
    }

    /// <summary>
    /// Follows the rehearsal shot from the level's first frames until its object is gone, then
    /// looks for anything it left.
    /// </summary>
    [Fact]
    public void WhileALevelStartsARoundOfItsFirstFirearmIsFiredFarBelowItCarvingWithoutPointsAndLeavingNothing()
    {
        Load(SceneNames.Level1);
        scene.Host.Step();
        var rehearsal = SceneObject.FindObjectOfType<DestructionRehearsal>()!;
        Assert.Same(level.Tools.Firearms[0].bullet, rehearsal.shot);
        // Read before the round strikes, to be compared once the carving is over.
        int points = ScoreControl.Instance!.score;

        // Ends when the rehearsal destroys itself or at its own frame limit. Its fields can still
        // be read after that, since destroying a scene object does not take away the C# instance.
        for (int f = 0; f < DestructionRehearsal.MaxFrames && SceneObject.IsAlive(rehearsal); f++) scene.Host.Step();

        Assert.True(rehearsal.done, "the round did not carve the object, or the work was not finished");
        // Cells really were removed, so the unchanged score below means that the carving earned
        // nothing, not that nothing happened.
        Assert.True(rehearsal.removedCells > 0);
        Assert.Equal(points, ScoreControl.Instance.score);
        Assert.Empty(SceneObject.FindObjectsOfType<Game.Weapons.Bullet>());
        // Inactive objects are searched too, or a leftover that was merely hidden would go
        // unnoticed.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.gameObject.name.StartsWith("Rehearsal", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Assert.Single fails on none or several and returns the one found, which must be the object
    /// behind Instance. An Instance still pointing at the previous level's object fails here even
    /// when the count is right.
    /// </summary>
    private static void AssertEachServiceOnce()
    {
        Assert.Same(ScoreControl.Instance, Assert.Single(SceneObject.FindObjectsOfType<ScoreControl>()));
        Assert.Same(SoundDistructive.Instance, Assert.Single(SceneObject.FindObjectsOfType<SoundDistructive>()));
        Assert.Same(ADSControll.Instance, Assert.Single(SceneObject.FindObjectsOfType<ADSControll>()));
        Assert.Same(CursorControll.Instance, Assert.Single(SceneObject.FindObjectsOfType<CursorControll>()));
        Assert.Same(PauseGame.Instance, Assert.Single(SceneObject.FindObjectsOfType<PauseGame>()));
        Assert.Same(InterfaceSounds.Instance, Assert.Single(SceneObject.FindObjectsOfType<InterfaceSounds>()));
    }

    /// <summary>
    /// The step after the request lets the load take place, so the level field holds the new level
    /// when this returns.
    /// </summary>
    private void Load(string name)
    {
        SceneManager.LoadScene(name);
        scene.Host.Step();
    }

    /// <summary>
    /// Press and release both come before the one step, so the key counts as struck in that frame
    /// and is not held in the next.
    /// </summary>
    private void Tap(KeyCode key)
    {
        devices.Press(key);
        devices.Release(key);
        scene.Host.Step();
    }

    /// <summary>
    /// Clicks advance the host by the longer real-time frame, which counts towards the delays
    /// measured in the pause test.
    /// </summary>
    private void Click(Selectable target) => scene.Click(devices, target, RealFrame);
}

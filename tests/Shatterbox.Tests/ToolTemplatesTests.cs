/*
 * Fires, throws and swings the tools of the demo at a voxel wall and checks the damage, reloads,
 * fuses and input modes. The packed assets are shared by the class, while xUnit creates a new test
 * object per test, so the constructor sets up a fresh world, wall, camera and set of tools each
 * time. A test shows one tool, steps some frames, acts through simulated input and compares the
 * wall's ActiveVoxelCount with the count taken beforehand. Dispose tears the world down and then
 * checks that no native allocation was left behind.
 */
using System.IO.Compression;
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
using Shatterbox.Game.Demo;
using Shatterbox.Game.Throwables;
using Shatterbox.Game.Weapons;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;
using Xunit;

namespace Shatterbox.Tests;

/// <summary>The shipped models packed once for the class, as the game packs them.</summary>
public sealed class PackedAssets : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the path is settled when the assets are
    /// packed into it.
    /// </summary>
    public string Zip { get; } = Path.Combine(Path.GetTempPath(), $"shatterbox-tools-{Guid.NewGuid():N}.zip");

    public PackedAssets() => ZipFile.CreateFromDirectory(Path.Combine(ViewerSceneTests.RepositoryRoot(), "assets", "StreamingAssets"), Zip);

    public void Dispose() => File.Delete(Zip);
}

/// <summary>
/// The class fixture packs the assets once, before the first test, and deletes the archive after
/// the last.
/// </summary>
public sealed class ToolTemplatesTests : IClassFixture<PackedAssets>, IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Declared ahead of the fixture on purpose: field initialisers run in textual order, so this
    /// baseline is read before the scene allocates anything. Moving it below would hide the
    /// fixture's own allocations from the check in Dispose.
    /// </summary>
    private readonly long liveAtStart = NativeMemoryTracker.LiveAllocations;
    private readonly HeadlessFixture scene = new(new InlineJobScheduler());
    private readonly SimulatedInput input;
    private readonly ToolTemplates.Set tools;
    private readonly DynamicVoxelObj wall;
    private readonly Transform camera;

    /// <summary>A player's camera at eye height looking along +z at a 2 m cube of voxels 5 m ahead, with
    /// every tool in its hand.</summary>
    public ToolTemplatesTests(PackedAssets assets)
    {
        var world = ToolsTestWorld.Start(scene, assets);
        input = world.Input;
        var manager = world.Manager;
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        // The box is 1 m thick and centred at -0.5, which puts its upper face at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);

        var wallObject = new GameObject("Wall");
        wallObject.transform.position = new Vector3(0f, 0.6f, 6f);
        wall = wallObject.AddComponent<DynamicVoxelObj>();
        // 20 voxels of 0.1 m make the 2 m cube. With the pivot at the middle of its base and the
        // object at z = 6, the near face lies at z = 5 and the cube spans y 0.6 to 2.6, so the
        // camera at 1.6 looks at its centre.
        wall.objectScale = 0.1f;
        wall.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        wall.calculateVoxelCount = true;
        wall.QuickSetup(manager);
        wallObject.AddComponent<VoxCubeDataProvider>().cubeSize = 20;

        camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.transform;
        camera.gameObject.AddComponent<Camera>();
        camera.position = new Vector3(0f, 1.6f, 0f);
        // Projectiles pass through one another, so rounds fired in quick succession don't collide
        // in the air.
        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.ProjectileLayer);
        tools = world.ToolsInHand(camera);
        scene.Host.StepFrames(10, Frame);
    }

    /// <summary>
    /// The scene goes first, since it owns the native memory, and the comparison comes last. As it
    /// sits here, the leak check applies to all tests of the class. Preferences and mobile input
    /// are static and must not carry over.
    /// </summary>
    public void Dispose()
    {
        scene.Dispose();
        Preferences.Close();
        MobileInput.Reset();
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    private void Step(int frames = 1) => scene.Host.StepFrames(frames, Frame);

    /// <summary>
    /// Press and release each get a frame of their own, so the tools see the button held for one
    /// frame and then let go. Two frames have passed when this returns.
    /// </summary>
    private void Click()
    {
        input.PressMouseButton(0);
        Step();
        input.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>
    /// Instantiated copies carry the template's name with (Clone) appended, which tells fired
    /// rounds from the template itself.
    /// </summary>
    private static int Clones(string name) =>
        SceneObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == name + "(Clone)");

    /// <summary>
    /// Rate, magazine and reload time are compared as a triple, so two guns may share one or two of
    /// them but not all three; sounds and projectiles must differ singly.
    /// </summary>
    [Fact]
    public void TheSevenFirearmsAreNamedForTheInventoryAndDifferInRateMagazineReloadProjectileAndSound()
    {
        Assert.Equal(ToolTemplates.FirearmNames, tools.Firearms.Select(f => f.gameObject.name));
        Assert.Equal(7, tools.Firearms.Select(f => (f.fireRate, f.maxAmmo, f.reloadTime)).Distinct().Count());
        Assert.Equal(7, tools.Firearms.Select(f => f.audioClipsShoots.Single().name).Distinct().Count());
        Assert.Equal(7, tools.Firearms.Select(f => f.reloadClip!.name).Distinct().Count());
        Assert.Equal(7, tools.Firearms.Select(f => f.bullet!.name).Distinct().Count());
        foreach (var name in new[] { "mortar", "granade_launcher", "rpg" })
        {
            var round = tools.Firearms.Single(f => f.gameObject.name == name).bullet!;
            // The template's explosive is off, so holding or copying the round sets nothing off by
            // itself.
            Assert.False(round.GetComponent<Explosive>()!.enabled);
            Assert.NotNull(round.GetComponent<ImpactFuse>());
        }
        // Nothing is in hand at the start, so the tests have to call Show before using a tool.
        Assert.All(tools.Objects, tool => Assert.False(tool.activeSelf));
    }

    /// <summary>
    /// Holds the trigger for 30 frames, half a second, then allows two seconds for the rounds to
    /// land.
    /// </summary>
    [Theory]
    [InlineData("m4")]
    [InlineData("ak74")]
    [InlineData("p90")]
    [InlineData("minigun")]
    [InlineData("granade_launcher")]
    public void EachRapidFirearmFiresItsRoundsFromItsMuzzleAndCarvesTheWall(string name)
    {
        var gun = tools.Firearms.Single(f => f.gameObject.name == name);
        tools.Show(gun.gameObject);
        Step(10);
        int full = wall.ActiveVoxelCount;
        input.PressMouseButton(0);
        Step(30);
        input.ReleaseMouseButton(0);
        // Checked before the long wait, because a reload in that time could fill the magazine
        // again and hide the shots.
        Assert.True(gun.CurrentAmmo < gun.maxAmmo, $"{name} fired nothing");
        Step(120);
        Assert.True(wall.ActiveVoxelCount < full, $"{name}: {wall.ActiveVoxelCount} of {full} voxels left");
    }

    /// <summary>
    /// These hold a single round, so one click must empty the magazine and start the reload. No
    /// clone may remain after two seconds, which shows that the round went off and was removed.
    /// </summary>
    [Theory]
    [InlineData("mortar")]
    [InlineData("rpg")]
    public void ALauncherFiresOneRoundThatGoesOffAtTheWallAndThenReloads(string name)
    {
        var gun = tools.Firearms.Single(f => f.gameObject.name == name);
        tools.Show(gun.gameObject);
        Step(10);
        int full = wall.ActiveVoxelCount;
        Click();
        Step();
        Assert.Equal(0, gun.CurrentAmmo);
        Assert.True(gun.IsReloading);
        Step(120);
        Assert.Equal(0, Clones(gun.bullet!.name));
        // More than 3 % must be gone: from 8000 voxels fewer than 7760 may remain, so a mere
        // scratch does not pass.
        Assert.True(wall.ActiveVoxelCount < full * 0.97f, $"{name}: {wall.ActiveVoxelCount} of {full} voxels left");
        // The cast drops a fraction of a frame, but the 120 frames above already count towards the
        // reload, so the total exceeds reloadTime.
        Step((int)(gun.reloadTime / Frame));
        Assert.Equal(1, gun.CurrentAmmo);
    }

    /// <summary>
    /// Follows the axe through its whole cycle: held by a joint, thrown, wall damaged, returned and
    /// docked.
    /// </summary>
    [Fact]
    public void TheThrownAxeCarvesTheWallFliesBackAndDocksInTheHand()
    {
        var axe = tools.Axe;
        tools.Show(axe.gameObject);
        Step(10);
        Assert.NotNull(axe.Joint);
        int full = wall.ActiveVoxelCount;
        Click();
        Assert.True(axe.isThrown);
        // Ends when the axe reports its return, or after 400 frames, under 7 seconds; the
        // assertion after it tells the two apart.
        for (int i = 0; i < 400 && axe.isThrown; i++) Step();
        Assert.False(axe.isThrown);
        Assert.True(wall.ActiveVoxelCount < full, $"the axe left {wall.ActiveVoxelCount} of {full} voxels");
        Step(30);
        // Within 5 cm of its holder counts as docked, after half a second to settle.
        Assert.True(Vector3.Distance(axe.transform.position, axe.axeHolder!.position) < 0.05f);
    }

    /// <summary>
    /// The throw must create a separate bomb: the copy burns, explodes and is destroyed, while the
    /// one in the hand survives with its explosive still off. The sticky variant must also attach
    /// itself to the wall before it goes off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrownBombGoesOffAndTheBombInTheHandStays(bool sticky)
    {
        var bomb = sticky ? tools.StickyBomb : tools.Bomb;
        tools.Show(bomb.gameObject);
        Step(10);
        int full = wall.ActiveVoxelCount;
        // Aim a little up so the plain bomb's arc reaches the wall.
        camera.rotation = Rotations.Euler(-12f, 0f, 0f);
        Click();
        // The bomb in the hand carries a fuse too, so it is excluded; Single then fails if the
        // click threw none or more than one.
        var thrown = SceneObject.FindObjectsOfType<BombFuse>().Single(f => f.gameObject != bomb.gameObject);
        Step();
        Assert.True(thrown.IsBurning);
        if (sticky)
        {
            // Waits up to a second for contact. This comes before the 200 frames below, after
            // which the bomb no longer exists.
            for (int i = 0; i < 60 && !thrown.GetComponent<BombStiky>()!.IsStuck; i++) Step();
            Assert.True(thrown.GetComponent<BombStiky>()!.IsStuck);
            Assert.True(thrown.transform.IsChildOf(wall.transform));
        }
        Step(200);
        Assert.True(thrown.isDestroyed);
        Assert.True(wall.ActiveVoxelCount < full, $"{wall.ActiveVoxelCount} of {full} voxels left");
        Assert.False(bomb.gameObject.isDestroyed);
        Assert.False(bomb.GetComponent<Explosive>()!.enabled);
    }

    /// <summary>
    /// The mouse is tried first and must not cost a round, so the drop in ammunition later can only
    /// come from the finger. Stick and fire button are held together by two touches, as a player
    /// would walk and shoot.
    /// </summary>
    [Fact]
    public void InMobileModeAFingerOnTheFireButtonFiresTheFirearmInHandAndTheMouseDoesNot()
    {
        var controls = MobileControls.Build();
        ToolTemplates.UseMobile(tools, true, controls);
        var gun = tools.Firearms[0];
        tools.Show(gun.gameObject);
        Step(5);
        input.PressMouseButton(0);
        Step(20);
        input.ReleaseMouseButton(0);
        Assert.Equal(gun.maxAmmo, gun.CurrentAmmo);

        var fire = controls.Fire.GetComponent<UIRect>()!.GetScreenRect().center;
        var stick = controls.Stick.rectTransform.GetScreenRect().center;
        input.Touch(1, stick);
        input.Touch(2, fire);
        // One frame with the finger at the stick's centre, so the following move is read as a drag
        // from there.
        Step();
        // Screen y grows downwards, so -60 pushes the stick up, which must read as a positive Y on
        // the move axis.
        input.Touch(1, stick + new Vector2(0f, -60f));
        Step(20);
        Assert.True(gun.CurrentAmmo < gun.maxAmmo);
        Assert.True(MobileInput.moveAxis.Y > 0.5f, $"walking {MobileInput.moveAxis}");
        input.Lift(2);
        input.Lift(1);
        Step();
        // The axis has to return to zero once the finger lifts, or the player would keep walking.
        Assert.Equal(Vector2.Zero, MobileInput.moveAxis);
    }

    /// <summary>
    /// A new GameObject is active, so the pause panel counts as shown from the start. The gun must
    /// keep a full magazine and the bomb must stay in the hand.
    /// </summary>
    [Fact]
    public void APanelShownStopsEveryTool()
    {
        var pause = new GameObject("Pause");
        ToolTemplates.UsePanels(tools, pause, null);
        var gun = tools.Firearms[1];
        tools.Show(gun.gameObject);
        Step(5);
        Click();
        Step(5);
        Assert.Equal(gun.maxAmmo, gun.CurrentAmmo);
        tools.Show(tools.Bomb.gameObject);
        Step(5);
        Click();
        // The one fuse found belongs to the bomb in the hand; a throw would have added a second.
        Assert.Single(SceneObject.FindObjectsOfType<BombFuse>());
    }
}

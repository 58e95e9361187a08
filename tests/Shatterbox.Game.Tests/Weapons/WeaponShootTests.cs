/*
 * Checks a firearm's rate of fire, magazine, reload, blocking panels, rest pose and mobile fire
 * button through simulated input. xUnit creates a new instance for each test, so the constructor
 * supplies a fresh scene and gun and Dispose closes the scene. Tests advance time with Step in
 * frames of 0.01 s, then read CurrentAmmo, the clips the audio has played and the number of cloned
 * rounds. Most take one step before any input, so that the gun has run a frame.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class WeaponShootTests : IDisposable
{
    private const float Frame = 1f / 100f;

    private readonly VoxelScene scene = new();
    private readonly SimulatedInput devices;
    /// <summary>
    /// Shots and reloads are told apart by comparing clip references, so the two sounds have to be
    /// separate objects.
    /// </summary>
    private readonly AudioClip shotClip = AudioClip.Create("bang", new float[80], 8_000, 1);
    private readonly AudioClip reloadClip = AudioClip.Create("click", new float[80], 8_000, 1);
    private readonly GameObject round;
    private readonly Transform muzzle;
    private readonly WeaponShoot gun;

    public WeaponShootTests()
    {
        devices = scene.AddInput();
        scene.AddUi();
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        round = new GameObject("Round");
        round.transform.SetParent(templates.transform, false);

        var model = new GameObject("m4");
        var hand = new GameObject("Hand");
        model.transform.SetParent(hand.transform, false);
        // A pose away from the origin, so that a return to rest differs from a reset to zero.
        model.transform.localPosition = new Vector3(0.3f, -0.2f, 0.5f);
        muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(model.transform, false);
        muzzle.localPosition = new Vector3(0f, 0.1f, 1f);
        // Turned by 10 degrees so that a round spawned with the model's rotation would not pass
        // for one with the muzzle's.
        muzzle.localRotation = Rotations.Euler(0f, 10f, 0f);
        gun = model.AddComponent<WeaponShoot>();
        gun.bullet = round;
        gun.spawnFxAndBulletPos = muzzle;
        gun.audioSourceShoot = model.AddComponent<AudioSource>();
        gun.audioSourceReload = model.AddComponent<AudioSource>();
        // Without this a source could play by itself at the start and blur what the played clips
        // say about shots.
        gun.audioSourceShoot.playOnAwake = gun.audioSourceReload.playOnAwake = false;
        gun.audioClipsShoots.Add(shotClip);
        gun.reloadClip = reloadClip;
    }

    public void Dispose() => scene.Dispose();

    private int Shots => scene.Audio.Played.Count(c => c == shotClip);

    private int Reloads => scene.Audio.Played.Count(c => c == reloadClip);

    private static int Rounds => VoxelScene.Count("Round(Clone)");

    private void Step(int frames = 1) => scene.Host.StepFrames(frames, Frame);

    /// <summary>Steps with the fire input held for <paramref name="seconds"/>, recording the game time of every shot.</summary>
    private List<float> HoldFire(float seconds)
    {
        var times = new List<float>();
        devices.PressMouseButton(0);
        float end = GameTime.time + seconds;
        // Half a frame of slack absorbs rounding in the summed time; without it, a time just under
        // the end would add one frame too many.
        while (GameTime.time < end - Frame / 2)
        {
            // A shot shows as a drop in ammunition across one frame, so a reload, which raises the
            // count, is not taken for one.
            int before = gun.CurrentAmmo;
            Step();
            if (gun.CurrentAmmo < before) times.Add(GameTime.time);
        }
        devices.ReleaseMouseButton(0);
        return times;
    }

    [Fact]
    public void HeldFireLeavesAtMostOneShotPerTenthOfASecond()
    {
        Step();
        var times = HoldFire(1f);

        // The 0.1 s gap is met only on whole frames, so rounding can stretch a gap to 11 frames
        // and leave nine shots in the second instead of ten.
        Assert.InRange(times.Count, 9, 10);
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 0.1f - 1e-4f, $"shots {i - 1} and {i} {times[i] - times[i - 1]} s apart");
        Assert.Equal(times.Count, Shots);
        Assert.Equal(times.Count, Rounds);
        Assert.Equal(30 - times.Count, gun.CurrentAmmo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhileAPanelIsShownNothingLeavesButTheRateTimerRunsOn(bool pausePanel)
    {
        var panel = new GameObject("Panel");
        if (pausePanel) gun.pausePanel = panel;
        else gun.panelInventory = panel;
        Step();

        Assert.Empty(HoldFire(0.5f));
        Assert.Equal((0, 0, 30), (Shots, Rounds, gun.CurrentAmmo));

        // A shot refused at t0 still moves the timer on: with the panel gone the first shot waits for it.
        Step(20);
        // The 20 idle frames, 0.2 s, outlast the 0.1 s gap, so this press is refused by the panel
        // alone and not by the rate.
        devices.PressMouseButton(0);
        Step();
        float refusedAt = GameTime.time;
        // The mouse stays pressed, so the gun fires as soon as its timer allows.
        panel.SetActive(false);
        while (gun.CurrentAmmo == 30) Step();
        Assert.True(GameTime.time > refusedAt + 0.1f - 1e-4f, $"the first shot left at {GameTime.time}, the refused one at {refusedAt}");
    }

    [Fact]
    public void AnEmptyMagazineReloadsForItsTimeDuringWhichFireDoesNothing()
    {
        // One shot per 0.02 s empties the 30 rounds in well under a second.
        gun.fireRate = 50f;
        Step();
        devices.PressMouseButton(0);
        while (gun.CurrentAmmo > 0) Step();
        Assert.Equal(30, Shots);
        Assert.False(gun.IsReloading);
        // The reload begins on the frame after the last shot, not together with it.
        Step();
        Assert.True(gun.IsReloading);
        Assert.Equal(1, Reloads);
        float reloadStart = GameTime.time;

        while (gun.IsReloading) Step();
        Assert.InRange(GameTime.time - reloadStart, 2f - 1e-4f, 2f + Frame * 1.5f);
        Assert.Equal(30, Shots);
        Assert.Equal(30, gun.CurrentAmmo);

        // The mouse has been held all along, so the first frame after the reload fires: 30 becomes
        // 29.
        Step();
        Assert.Equal(29, gun.CurrentAmmo);
        Assert.Equal(1, Reloads);
    }

    [Fact]
    public void MobileShootNeedsRoundsNoReloadAndTheRate()
    {
        gun.maxAmmo = 2;
        Step();
        gun.MobileShoot();
        gun.MobileShoot(); // too soon
        Assert.Equal(1, gun.CurrentAmmo);
        // 11 frames are 0.11 s, just past the 0.1 s gap.
        Step(11);
        gun.MobileShoot();
        Assert.Equal(0, gun.CurrentAmmo);
        Step(11);
        gun.MobileShoot(); // empty
        Step(); // the frame starts the reload
        Assert.True(gun.IsReloading);
        gun.MobileShoot();
        Assert.Equal((0, 2), (gun.CurrentAmmo, Shots));
    }

    [Fact]
    public void DisablingDuringAReloadCancelsItAndTheNextEnabledFrameStartsItAgain()
    {
        gun.maxAmmo = 1;
        Step();
        // Ten frames suffice: the single round leaves first, and a later frame finds the magazine
        // empty and starts the reload.
        HoldFire(0.1f);
        Assert.True(gun.IsReloading);
        Step(50);

        gun.gameObject.SetActive(false);
        Assert.False(gun.IsReloading);
        Step(300); // far past the reload time: the cancelled reload never finishes
        Assert.Equal(0, gun.CurrentAmmo);

        gun.gameObject.SetActive(true);
        Step();
        Assert.True(gun.IsReloading);
        // The cancelled reload and the new one each play the clip once.
        Assert.Equal(2, Reloads);
        // The restarted reload needs its full 2 s; the 50 frames spent before the cancel do not
        // count.
        Step(201);
        Assert.Equal(1, gun.CurrentAmmo);
    }

    [Fact]
    public void ShotsLeaveFromTheMuzzleAndTheModelReturnsToItsRestPoseWhenPutAway()
    {
        Step();
        HoldFire(0.01f);
        // Single also fails if the short press released more than one round.
        var shot = SceneObject.FindObjectsOfType<Transform>().Single(t => t.gameObject.name == "Round(Clone)");
        Assert.True(shot.gameObject.activeSelf);
        Assert.True(Vector3.Distance(muzzle.position, shot.position) < 1e-5f);
        Assert.True(Quaternion.Dot(muzzle.rotation, shot.rotation) > 0.99999f);

        gun.transform.localPosition += new Vector3(0f, 0f, -0.1f); // recoil
        gun.transform.localRotation = Rotations.Euler(-8f, 0f, 0f);
        gun.enabled = false;
        Assert.Equal(new Vector3(0.3f, -0.2f, 0.5f), gun.transform.localPosition);
        Assert.Equal(Quaternion.Identity, gun.transform.localRotation);
    }

    [Fact]
    public void AModelPutAwayBeforeItsFirstFrameKeepsItsPose()
    {
        // No frame has run yet, so putting the model away must not overwrite its pose with a rest
        // pose that was never recorded.
        gun.gameObject.SetActive(false);
        Assert.Equal(new Vector3(0.3f, -0.2f, 0.5f), gun.transform.localPosition);
    }

    private Button FireButton()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Fire");
        go.transform.SetParent(canvas.transform, false);
        // The touches at (1100, 600) fall in the middle of this 200 by 200 square.
        go.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 500), new Vector2(200, 200));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void OnMobileTheFireButtonShowsAndFiresWhileHeldByAFinger()
    {
        var button = FireButton();
        gun.isMobile = true;
        gun.shootButton = button;
        // The button is assigned after the component was added, so switching it off and on lets
        // the gun attach its trigger to it.
        gun.enabled = false;
        gun.enabled = true;
        button.gameObject.SetActive(false);
        Step();
        Assert.True(button.gameObject.activeSelf);
        Assert.Single(button.GetComponents<EventTrigger>());

        devices.PressMouseButton(0); // the mouse does not fire a mobile firearm
        Step(20);
        devices.ReleaseMouseButton(0);
        Assert.Equal(30, gun.CurrentAmmo);

        devices.Touch(3, new Vector2(1100, 600));
        Step();
        Assert.True(gun.IsButtonHeld);
        // With the frame before, the finger is down for 0.3 s, which allows three or four shots.
        Step(29);
        devices.Lift(3);
        Step();
        Assert.False(gun.IsButtonHeld);
        int fired = 30 - gun.CurrentAmmo;
        Assert.InRange(fired, 3, 4);
        Step(30);
        Assert.Equal(30 - fired, gun.CurrentAmmo);
    }

    [Fact]
    public void WithoutMobileTheFireButtonIsHiddenAndTheMouseFires()
    {
        var button = FireButton();
        gun.shootButton = button;
        Step();
        Assert.False(button.gameObject.activeSelf);
        HoldFire(0.05f);
        Assert.Equal(29, gun.CurrentAmmo);
    }

    [Fact]
    public void PuttingTheFirearmAwayTakesItsTriggerOffTheButtonAndForgetsAHeldPress()
    {
        var button = FireButton();
        gun.isMobile = true;
        gun.shootButton = button;
        gun.enabled = false;
        gun.enabled = true;
        Step();
        var otherModel = new GameObject("ak74");
        // Kept inactive until its fields are set, so it first becomes enabled with the button
        // already known.
        otherModel.SetActive(false);
        var other = otherModel.AddComponent<WeaponShoot>();
        other.isMobile = true;
        other.shootButton = button;
        otherModel.SetActive(true);
        Step();
        Assert.Equal(2, button.GetComponents<EventTrigger>().Length);

        devices.Touch(1, new Vector2(1100, 600));
        Step();
        // Put away while the finger is still down, so the lift below comes when this gun no longer
        // listens. The press has to be forgotten here.
        gun.gameObject.SetActive(false);
        Step();
        var left = Assert.Single(button.GetComponents<EventTrigger>());
        Assert.NotEmpty(left.triggers);
        devices.Lift(1);
        Step();

        gun.gameObject.SetActive(true);
        int ammo = gun.CurrentAmmo;
        // 30 frames would let about three shots go if the press were still remembered.
        Step(30);
        Assert.Equal(ammo, gun.CurrentAmmo);
    }
}

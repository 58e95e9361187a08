/*
 * Checks how a weapon answers trigger pulls, heat, reloads and mode changes by running it frame by
 * frame in a scene. Each test builds a Rig, which wires a gun, its animation states, a body to
 * tint and a player with ammunition, then steps once so the weapon can set itself up. Tests that
 * fire go through Hold, which advances one 0.0625 s frame before it pulls, so the expected results
 * are counts of frames. The mode callback changes the firing mode before that first step; values
 * set after construction act on a weapon that is already running.
 */
using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class WeaponTests
{
    // Binary fractions keep the cooldown arithmetic exact.
    private const float Frame = 0.0625f;

    /// <summary>A weapon with one mode firing a plain projectile template, an animation set with the fire
    /// and reload states, a tintable body and a holder carrying ammunition.</summary>
    private sealed class Rig
    {
        public readonly Weapon Weapon;
        public readonly WpnHolder Holder;
        public readonly Animator Animator;
        public readonly MeshRenderer Body;
        public readonly GameObject Loaded;

        public Rig(VoxelScene scene, Action<Weapon.ShotType>? mode = null, int magazine = 10, int pool = 100)
        {
            var projectile = new GameObject("Round");
            projectile.SetActive(false);
            projectile.AddComponent<Bullet>();

            var go = new GameObject("Gun");
            var set = new AnimatorController();
            foreach (var state in new[] { "Idle", "Shot", "A", "B", "C", "Reload" }) set.AddState(state);
            Animator = go.AddComponent<Animator>();
            Animator.runtimeAnimatorController = set;
            var bodyObject = new GameObject("Body");
            bodyObject.transform.SetParent(go.transform, false);
            Body = bodyObject.AddComponent<MeshRenderer>();
            Body.sharedMaterial = new Material("Gun metal") { color = new Color(0.2f, 0.2f, 0.2f, 1f) };
            Loaded = new GameObject("Rocket");
            Loaded.transform.SetParent(go.transform, false);
            Loaded.SetActive(false);

            Weapon = go.AddComponent<Weapon>();
            Weapon.bulletsPerPent = magazine;
            Weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = bodyObject });
            var shotType = new Weapon.ShotType { bullet = projectile, timePerBullet = 0.25f, enableWhenLoaded = Loaded };
            mode?.Invoke(shotType);
            Weapon.shotTypes.Add(shotType);

            var player = new GameObject("Player");
            Holder = player.AddComponent<WpnHolder>();
            Holder.AddAmmo(0, pool);
            Weapon.dono = Holder;
            // The mode, magazine size and holder have to be in place before this first frame. Once
            // it has run, a rig with rounds in the magazine already shows the loaded object.
            scene.Host.Step(Frame);
        }

        /// <summary>
        /// Counts clones by name. The template is called "Round", without the suffix, so it is left
        /// out and 0 means that nothing was fired.
        /// </summary>
        public int Rounds => VoxelScene.Count("Round(Clone)");

        public string State => Animator.GetCurrentAnimatorStateInfo(0).name;

        /// <summary>One frame with the trigger held: the frame runs, then the pull.</summary>
        public bool Hold(VoxelScene scene)
        {
            scene.Host.Step(Frame);
            return Weapon.Fire();
        }
    }

    [Fact]
    public void HoldingTheTriggerFiresOncePerCooldownAndRefusedPullsAddNoHeat()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        var accepted = new List<int>();
        for (int frame = 0; frame < 16; frame++)
        {
            if (rig.Hold(scene)) accepted.Add(frame);
        }

        // A cooldown of 0.25 s is four frames of 0.0625 s, so these four pulls pass and the other
        // twelve are refused; 10 - 4 leaves 6 in the magazine.
        Assert.Equal([0, 4, 8, 12], accepted);
        Assert.Equal(4, rig.Rounds);
        Assert.Equal(6, rig.Weapon.ammoInPent);
    }

    [Fact]
    public void SpinUpHoldsBackTheFirstShotPlaysTheFireStateMeanwhileAndAPauseStartsItAgain()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, mode => mode.delayToStart = 0.5f);

        int frames = 0;
        while (rig.Rounds == 0 && frames < 20)
        {
            // A pull during the spin-up counts as accepted although no round appears yet.
            Assert.True(rig.Hold(scene));
            Assert.Equal("Shot", rig.State);
            frames++;
        }
        Assert.Equal(8, frames); // 8 × 0.0625 s of held trigger reach the 0.5 s spin-up
        Assert.Equal(1, rig.Rounds);

        // Let go for longer than the firing window: the heat is dropped and the spin-up starts over.
        scene.Host.StepFrames(4, Frame);
        Assert.Equal(0f, rig.Weapon.timeShoting);
        // Seven frames give 0.4375 s, short of the 0.5 s spin-up. Had even one frame of the
        // earlier time been kept, a second round would appear.
        for (int i = 0; i < 7; i++) rig.Hold(scene);
        Assert.Equal(1, rig.Rounds);
    }

    [Fact]
    public void ReachingOverheatAcceptsThatPullAndRefusesTheRestUntilTheHeatIsGone()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, mode =>
        {
            mode.overheat = 0.5f;
            mode.timePerBullet = 0f;
            mode.useOverheatMaterial = true;
        }, magazine: 100);
        // Fetched once and read after the pulls, so the weapon has to recolour this very instance;
        // putting another material in its place would leave this colour unchanged.
        var body = rig.Body.materials[0]!;

        var results = new List<bool>();
        for (int i = 0; i < 10; i++) results.Add(rig.Hold(scene));

        // Each pull adds 0.0625, so the eighth brings the heat to 0.5 and is still accepted; the
        // ninth and tenth meet the overheated flag.
        Assert.Equal(Enumerable.Repeat(true, 8).Concat([false, false]), results);
        Assert.True(rig.Weapon.overheated);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), body.color);

        // Cooling at 3 per second: 0.5 → 0.3125 → 0.125 → below zero, and the frame after that clears the flag.
        scene.Host.StepFrames(2, Frame);
        Assert.False(rig.Hold(scene));
        Assert.True(rig.Hold(scene));
    }

    [Fact]
    public void TheHeatTintStartsAboveAQuarterOfTheOverheat()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, mode =>
        {
            mode.overheat = 1f;
            mode.timePerBullet = 0f;
            mode.useOverheatMaterial = true;
        }, magazine: 100);
        var body = rig.Body.materials[0]!;
        var start = body.color;

        for (int i = 0; i < 4; i++) rig.Hold(scene); // heat 0.25: not above a quarter
        Assert.Equal(start, body.color);
        rig.Hold(scene);                              // heat 0.3125
        // The share of red is heat over overheat, here 0.3125 / 1: red rises from 0.2 to 0.45,
        // green and blue fall from 0.2 to 0.1375.
        Assert.Equal(Color.Lerp(start, new Color(1f, 0f, 0f, 1f), 0.3125f), body.color);
    }

    /// <summary>
    /// The magazine holds 10. A full one refuses; with 3 inside it lacks 7, but a pool of 3 can
    /// only bring it to 6; an empty pool refuses and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 100, false, 10, 100)]
    [InlineData(3, 3, true, 6, 0)]
    [InlineData(3, 0, false, 3, 0)]
    public void AReloadTakesWhatTheMagazineLacksFromThePool(int inMagazine, int pool, bool started, int afterMagazine, int afterPool)
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, pool: pool);
        rig.Weapon.ammoInPent = inMagazine;

        Assert.Equal(started, rig.Weapon.Reload());
        Assert.Equal(afterMagazine, rig.Weapon.ammoInPent);
        Assert.Equal(afterPool, rig.Holder.GetAmmoAmount(0));
        Assert.Equal(started ? rig.Weapon.reloadTime : 0f, rig.Weapon.recuoReload);
        if (started)
        {
            Assert.Equal("Reload", rig.State);
            Assert.False(rig.Weapon.Reload());
        }
    }

    [Fact]
    public void AnEmptyMagazineHidesTheLoadedObjectAndRefusesThePull()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, magazine: 1, pool: 5);
        Assert.True(rig.Loaded.activeSelf);

        Assert.True(rig.Hold(scene));
        Assert.False(rig.Loaded.activeSelf);
        Assert.Equal(0, rig.Weapon.ammoInPent);

        // Four frames cover the 0.25 s cooldown, so the last of these refusals comes from the
        // empty magazine and not from the wait.
        for (int i = 0; i < 4; i++) Assert.False(rig.Hold(scene));
        Assert.Equal(1, rig.Rounds);
        Assert.True(rig.Weapon.Reload());
        Assert.True(rig.Loaded.activeSelf);
    }

    [Fact]
    public void AMagazineOfNoneNeverShowsTheLoadedObject()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, magazine: 0);
        Assert.False(rig.Loaded.activeSelf);
    }

    [Fact]
    public void ChangingModeSwapsTheOffsetsAndWrapsPastTheLast()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, mode => mode.extraOffsetPos = new Vector3(1f, 0f, 0f));
        // Set after the first frame, so it counts as already containing mode 0's extra of 1. The
        // change takes that off and adds the new extra: 10 - 1 = 9 and 0 + 5 = 5.
        rig.Weapon.offsetPos = new Vector3(10f, 0f, 0f);
        rig.Weapon.shotTypes.Add(new Weapon.ShotType { extraOffsetPos = new Vector3(0f, 5f, 0f), extraOffsetRotAim = new Vector3(0f, 0f, 2f) });

        rig.Weapon.ChangeShotType(1);
        Assert.Equal(1, rig.Weapon.shotTypeActual);
        Assert.Equal(new Vector3(9f, 5f, 0f), rig.Weapon.offsetPos);
        Assert.Equal(new Vector3(0f, 0f, 2f), rig.Weapon.offsetRotAim);
        Assert.False(rig.Loaded.activeSelf);

        // The argument is an index, not a step: with two modes, 2 wraps to 0, whereas a step of 2
        // from mode 1 would end on 1 again.
        rig.Weapon.ChangeShotType(2);
        Assert.Equal(0, rig.Weapon.shotTypeActual);
        Assert.Equal(new Vector3(10f, 0f, 0f), rig.Weapon.offsetPos);
        Assert.Equal(Vector3.Zero, rig.Weapon.offsetRotAim);
        Assert.True(rig.Loaded.activeSelf);
    }

    [Fact]
    public void FireStatesPlayInTurnAndAReloadStartsThemAgain()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, mode => mode.otherAnimatinosFire.AddRange(["A", "B", "C"]));
        var played = new List<string>();
        for (int i = 0; i < 16 && played.Count < 4; i++)
        {
            if (rig.Hold(scene)) played.Add(rig.State);
        }
        Assert.Equal(["A", "B", "C", "A"], played);

        scene.Host.StepFrames(20, Frame);
        Assert.True(rig.Weapon.Reload());
        // Gives the reload 1.25 s to finish before the next pull. Had the turn simply gone on
        // after the four shots, that pull would play B.
        scene.Host.StepFrames(20, Frame);
        Assert.True(rig.Hold(scene));
        Assert.Equal("A", rig.State);
    }
}

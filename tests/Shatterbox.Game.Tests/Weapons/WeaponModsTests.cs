/*
 * Checks how fitting mods and choosing skins changes a weapon, and above all that taking them off
 * restores it. Rig builds a weapon inside a VoxelScene; tests add mods to it and call Choose or
 * ChooseSkin, which set an index and run the weapon's update, with -1 for nothing chosen. Numbers
 * turns the tunable state into one text, taken before the first fitting and compared after the
 * last removal. The final two tests cover static list helpers and need no scene.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class WeaponModsTests
{
    // Binary fractions keep every sum and difference exact.
    private static readonly Color BodyColor = new(0.5f, 0.25f, 0.75f, 1f);

    /// <summary>A weapon with two firing modes (each with its own projectile and muzzle templates and
    /// extra offsets), a recolourable body, and one attachment point "Sight" whose mods the tests add.</summary>
    private sealed class Rig
    {
        public readonly Weapon Weapon;
        public readonly MeshRenderer Body;
        public readonly Transform Point;
        public readonly Transform Templates;
        public readonly Texture2D BodyTexture = new(2, 2, "body");

        /// <summary>
        /// setUp runs on the assembled weapon before its first step, for settings that must be
        /// there from the start; mods are added by the tests afterwards.
        /// </summary>
        public Rig(VoxelScene scene, Action<Weapon>? setUp = null)
        {
            Templates = new GameObject("Templates").transform;
            // Children of an inactive object are inactive in the hierarchy, so templates take no
            // part in the scene, while a copy placed under the weapon becomes active.
            Templates.gameObject.SetActive(false);
            var go = new GameObject("Gun");
            var bodyObject = new GameObject("Body");
            bodyObject.transform.SetParent(go.transform, false);
            Body = bodyObject.AddComponent<MeshRenderer>();
            // This colour and texture are the default look that removing a skin must bring back.
            Body.sharedMaterial = new Material("Gun metal") { color = BodyColor, mainTexture = BodyTexture };
            Point = new GameObject("Sight point").transform;
            Point.SetParent(go.transform, false);
            Point.localPosition = new Vector3(0f, 0.5f, 1f);

            Weapon = go.AddComponent<Weapon>();
            Weapon.bulletsPerPent = 10;
            Weapon.bulletsMax = 100;
            Weapon.offsetPos = new Vector3(1f, 2f, 3f);
            Weapon.offsetRot = new Vector3(4f, 5f, 6f);
            Weapon.offsetPosAim = new Vector3(7f, 8f, 9f);
            Weapon.offsetRotAim = new Vector3(10f, 11f, 12f);
            // Lists the body among the parts a skin recolours; BodyMaterial reads the result.
            Weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = bodyObject });
            Weapon.shotTypes.Add(new Weapon.ShotType
            {
                recoilForce = 1f, bulletForce = 2f, bulletDamage = 3f, bullet = Template("Round A"), fx_Shot = Template("Flash A"),
                extraOffsetPos = new Vector3(0.5f, 0f, 0f),
            });
            // The second mode differs from the first in each value set here, so a change applied
            // to the wrong mode shows up in the comparisons.
            Weapon.shotTypes.Add(new Weapon.ShotType
            {
                recoilForce = 0.5f, bulletForce = 4f, bulletDamage = 6f, overheat = 2f, bullet = Template("Round B"), fx_Shot = Template("Flash B"),
                extraOffsetPos = new Vector3(0f, 0.25f, 0f),
            });
            Weapon.custoParts.Add(new Weapon.CustoParts { partName = "Sight", point = Point });
            Weapon.custoMaterials.Add(new Weapon.CustoMaterial { name = "Desert", texture = new Texture2D(2, 2, "sand"), color = new Color(1f, 0.75f, 0.5f, 1f) });
            Weapon.custoMaterials.Add(new Weapon.CustoMaterial { name = "Night", color = new Color(0.25f, 0.25f, 0.5f, 1f) });
            setUp?.Invoke(Weapon);
            // Tests read their starting numbers after this step, so the weapon has run a frame
            // before the first mod or skin is chosen.
            scene.Host.Step();
        }

        public Weapon.CustoParts Sight => Weapon.custoParts[0];

        public GameObject Template(string name)
        {
            var template = new GameObject(name);
            // Passing false keeps the local pose, so the template is not shifted to preserve a
            // world position.
            template.transform.SetParent(Templates, false);
            return template;
        }

        /// <summary>A mod model: a root with a "Mesh" child drawn with its own material.</summary>
        public GameObject ModModel(string name)
        {
            var model = Template(name);
            var mesh = new GameObject("Mesh");
            mesh.transform.SetParent(model.transform, false);
            mesh.AddComponent<MeshRenderer>().sharedMaterial = new Material(name + " paint") { color = new Color(0.25f, 0.5f, 0.25f, 1f) };
            return model;
        }

        public Weapon.CustoParts.Mods Mod(string name, Action<Weapon.CustoParts.Mods>? setUp = null)
        {
            var mod = new Weapon.CustoParts.Mods { name = name, prefab = ModModel(name) };
            // The part names the template's "Mesh", yet the skin test reads the "Mesh" of the
            // fitted copy, so the weapon has to carry the reference over from one to the other.
            mod.materialParts.Add(new Weapon.MaterialParts { gameObject = mod.prefab.transform.Find("Mesh")!.gameObject });
            // Runs last, so a test can already edit materialParts[0] in its setUp, as the skin
            // test does.
            setUp?.Invoke(mod);
            return mod;
        }

        /// <summary>Chooses mod <paramref name="index"/> on point <paramref name="part"/> and applies it, as the screen does.</summary>
        public void Choose(int index, int part = 0)
        {
            // The index counts within that point's own mods, and -1 leaves the point empty. Points
            // not named here keep their index, so the update has to leave them as they are.
            Weapon.custoParts[part].actualMod = index;
            Weapon.UpdateCustoParts();
        }

        public void ChooseSkin(int index)
        {
            // The index points into custoMaterials: 0 is "Desert", 1 is "Night" and -1 is no skin.
            Weapon.actualMat = index;
            Weapon.UpdateCustoMats();
        }

        /// <summary>
        /// Fetched from the renderer on each read, so a test sees the look worn at that moment and
        /// not one kept from before a skin change.
        /// </summary>
        public Material BodyMaterial => Body.materials[0]!;
    }

    /// <summary>A per-mode adjustment: only the given numbers, everything else zero.</summary>
    private static Weapon.ShotType Sum(float recoil = 0f, float force = 0f, float damage = 0f, float delay = 0f, float overheat = 0f,
        GameObject? bullet = null, GameObject? fx = null) => new()
        {
            recoilForce = recoil, bulletForce = force, bulletDamage = damage, delayToStart = delay, overheat = overheat, bullet = bullet, fx_Shot = fx,
        };

    /// <summary>Every number and template fitting touches, as one comparable text.</summary>
    private static string Numbers(Weapon w) =>
        $"{w.bulletsPerPent} {w.bulletsMax} {w.offsetPos} {w.offsetRot} {w.offsetPosAim} {w.offsetRotAim} active {w.shotTypeActual} | "
        + string.Join(" | ", w.shotTypes.Select(static m => $"{m.recoilForce} {m.bulletForce} {m.bulletDamage} {m.delayToStart} {m.overheat} {m.bullet?.name} {m.fx_Shot?.name}"));

    [Fact]
    public void Fitting_one_mod_then_another_then_none_returns_every_number_to_its_start()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        var a = rig.Mod("Long magazine", m =>
        {
            m.sum_bulletPerPent = 15;
            m.sum_bulletMax = 30;
            m.sum_posOffset = new Vector3(0.5f, 0f, 0f);
            m.sum_rotOffsetAim = new Vector3(0f, 0f, 0.25f);
            // A single entry reaches both modes, so mode 1 shows the quiet flash too, and mode 0's
            // damage becomes 3 + 1 = 4.
            m.sum_shotTypes.Add(Sum(recoil: 0.25f, damage: 1f, fx: rig.Template("Quiet flash")));
        });
        var b = rig.Mod("Scope", m =>
        {
            m.sum_posOffsetAim = new Vector3(0f, -4f, 2f);
            m.sum_rotOffset = new Vector3(1f, 0f, 0f);
            // With one entry per mode the forces become 2 + 1 = 3 and 4 + 2 = 6. Just the first
            // entry names a bullet, so mode 1 keeps "Round B".
            m.sum_shotTypes.Add(Sum(force: 1f, delay: 0.5f, overheat: 0.25f, bullet: rig.Template("Heavy round")));
            m.sum_shotTypes.Add(Sum(force: 2f, overheat: 0.5f));
        });
        rig.Sight.mods.AddRange([a, b]);
        string start = Numbers(rig.Weapon);
        // Fitting raises the capacity from 10 to 25 but must not load rounds, so the count in the
        // magazine is compared separately from Numbers.
        int magazine = rig.Weapon.ammoInPent;

        rig.Choose(0);
        Assert.Equal(25, rig.Weapon.bulletsPerPent);
        Assert.Equal(130, rig.Weapon.bulletsMax);
        Assert.Equal("Quiet flash", rig.Weapon.shotTypes[1].fx_Shot!.name);
        Assert.Equal(4f, rig.Weapon.shotTypes[0].bulletDamage);
        Assert.Equal(magazine, rig.Weapon.ammoInPent);

        // Goes straight from one mod to the other. Capacity back at 10 and the plain flashes show
        // that the first mod came off, and the aim offset (7, 8 - 4, 9 + 2) shows the second went
        // on.
        rig.Choose(1);
        Assert.Equal(10, rig.Weapon.bulletsPerPent);
        Assert.Equal(new Vector3(7f, 4f, 11f), rig.Weapon.offsetPosAim);
        Assert.Equal((3f, 6f), (rig.Weapon.shotTypes[0].bulletForce, rig.Weapon.shotTypes[1].bulletForce));
        Assert.Equal(["Heavy round", "Round B"], rig.Weapon.shotTypes.Select(static m => m.bullet!.name));
        Assert.Equal(["Flash A", "Flash B"], rig.Weapon.shotTypes.Select(static m => m.fx_Shot!.name));

        // Comparing the whole text also catches a leftover in values the steps above did not
        // check, such as the rotation offsets or the start delay.
        rig.Choose(-1);
        Assert.Equal(start, Numbers(rig.Weapon));
    }

    [Fact]
    public void The_fitted_model_sits_on_the_point_and_goes_with_the_mod_and_the_points_objects_follow()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        var ironSight = new GameObject("Iron sight");
        ironSight.transform.SetParent(rig.Weapon.transform, false);
        var rail = new GameObject("Rail");
        rail.transform.SetParent(rig.Weapon.transform, false);
        // Starts hidden, the opposite of the iron sight, so both directions of the switch are
        // visible when a mod goes on.
        rail.SetActive(false);
        rig.Sight.disableWhenUse.Add(ironSight);
        rig.Sight.enableWhenUse.Add(rail);
        rig.Sight.mods.Add(rig.Mod("Scope", m => m.offsetPos = new Vector3(0f, 0.25f, 0f)));
        // With this flag set, a fitted mod leaves the point's objects as they are on an empty
        // point: iron sight shown, rail hidden.
        rig.Sight.mods.Add(rig.Mod("Sticker", m => m.dontDoWhenUseEffects = true));

        rig.Choose(0);
        var model = rig.Sight.actualModObj!;
        Assert.Same(rig.Point, model.transform.parent);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), model.transform.localPosition);
        Assert.True(model.activeInHierarchy);
        Assert.False(ironSight.activeSelf);
        Assert.True(rail.activeSelf);

        rig.Choose(1);
        // The old model is looked at only after a step, which gives a deferred destruction time to
        // complete.
        scene.Host.Step();
        Assert.True(model.isDestroyed);
        Assert.Equal("Sticker(Clone)", rig.Sight.actualModObj!.name);
        Assert.True(ironSight.activeSelf);
        Assert.False(rail.activeSelf);

        rig.Choose(-1);
        scene.Host.Step();
        // The reference has to be cleared as well as the object destroyed, or later code would go
        // on using a dead model.
        Assert.Null(rig.Sight.actualModObj);
        Assert.Equal(0, VoxelScene.Count("Sticker(Clone)"));
        Assert.True(ironSight.activeSelf);
    }

    [Fact]
    public void A_mod_with_an_extra_mode_adds_it_while_fitted_and_an_active_one_falls_back_to_mode_zero()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        // Tied to the extra mode through enableWhenLoaded: shown while that mode is active and
        // hidden once the mod that brought it is gone.
        var loaded = new GameObject("Grenade in the tube");
        loaded.transform.SetParent(rig.Weapon.transform, false);
        var launcher = rig.Mod("Grenade launcher", m =>
        {
            m.add_shotType = new Weapon.ShotType { bullet = rig.Template("Grenade"), extraOffsetPos = new Vector3(0f, 0f, 0.5f), enableWhenLoaded = loaded };
        });
        rig.Sight.mods.Add(launcher);
        // This extra mode has no bullet, and choosing the mod must leave just the weapon's own two
        // modes.
        rig.Sight.mods.Add(rig.Mod("Launcher without a round", m => m.add_shotType = new Weapon.ShotType()));
        string start = Numbers(rig.Weapon);

        rig.Choose(0);
        Assert.Equal(3, rig.Weapon.shotTypes.Count);
        // The new mode is appended after modes 0 and 1, and the mod remembers its index so that
        // the right entry can be removed later.
        Assert.Equal(2, launcher.add_shotTypeIndex);
        Assert.Same(launcher.add_shotType, rig.Weapon.shotTypes[2]);

        // The start offsets hold no mode's extras; a change takes mode 0's off and puts the new one's on.
        rig.Weapon.ChangeShotType(2);
        // From (1, 2, 3), taking off mode 0's 0.5 on x and adding the new mode's 0.5 on z gives
        // (0.5, 2, 3.5).
        Assert.Equal(new Vector3(0.5f, 2f, 3.5f), rig.Weapon.offsetPos);
        Assert.True(loaded.activeSelf);

        // Removes the mode that is active at this moment. The index must fall back to 0, and the
        // offsets must swap back too: 0.5 + 0.5 = 1 on x and 3.5 - 0.5 = 3 on z.
        rig.Choose(1);
        Assert.Equal(2, rig.Weapon.shotTypes.Count);
        Assert.Equal(0, rig.Weapon.shotTypeActual);
        Assert.False(loaded.activeSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Weapon.offsetPos);

        rig.Choose(-1);
        Assert.Equal(start, Numbers(rig.Weapon));
    }

    [Theory]
    [InlineData(2, new[] { 1f, 2f }, new[] { 1f + 0.25f, 0.5f + 0.5f })] // one entry per mode: mode j takes entry j
    [InlineData(1, new[] { 1f }, new[] { 1f + 0.25f, 0.5f + 0.25f })]    // one entry: every mode takes it
    [InlineData(3, new[] { 1f, 2f, 4f }, new[] { 1f + 0.25f, 0.5f + 0.25f })] // another count: entry 0 for all
    public void Sum_entries_go_to_their_own_mode_only_when_there_is_one_per_mode(int entries, float[] damages, float[] recoils)
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        rig.Sight.mods.Add(rig.Mod("Tuning", m =>
        {
            // Entry 0 adds 0.25 recoil, entry 1 adds 0.5 and entry 2 adds 0.75, so the result
            // tells which entry a mode received.
            for (int i = 0; i < entries; i++) m.sum_shotTypes.Add(Sum(recoil: 0.25f * (i + 1), damage: damages[i]));
        }));

        rig.Choose(0);

        // Rig has two modes, so only two entries match one to one. With three entries mode 1 ends
        // at 6 + 1 = 7 damage, not 6 + 2 = 8.
        bool perMode = entries == 2;
        Assert.Equal(3f + damages[0], rig.Weapon.shotTypes[0].bulletDamage);
        Assert.Equal(6f + (perMode ? damages[1] : damages[0]), rig.Weapon.shotTypes[1].bulletDamage);
        Assert.Equal(recoils, rig.Weapon.shotTypes.Select(static m => m.recoilForce));
    }

    [Fact]
    public void Mods_on_several_points_come_off_in_any_order_and_leave_every_number_as_it_started()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        var barrel = new GameObject("Barrel point").transform;
        barrel.SetParent(rig.Weapon.transform, false);
        // The negative recoil checks that an adjustment may lower a value and is still undone
        // exactly.
        rig.Sight.mods.Add(rig.Mod("Scope", m => m.sum_shotTypes.Add(Sum(recoil: -0.25f, damage: 1f, fx: rig.Template("Scope flash")))));
        rig.Weapon.custoParts.Add(new Weapon.CustoParts
        {
            partName = "Barrel",
            point = barrel,
            mods =
            [
                rig.Mod("Launcher", m => m.add_shotType = new Weapon.ShotType { bullet = rig.Template("Grenade"), bulletDamage = 20f, recoilForce = 2f }),
                rig.Mod("Silencer", m => m.sum_shotTypes.Add(Sum(force: -0.5f, bullet: rig.Template("Subsonic round")))),
            ],
        });
        string start = Numbers(rig.Weapon);

        // The scope tunes the two modes there are; the launcher's mode comes later and is left alone.
        rig.Choose(0, part: 0);
        rig.Choose(0, part: 1);
        Assert.Equal(20f, rig.Weapon.shotTypes[2].bulletDamage);
        // Must undo the scope on the two modes it tuned and no others; undoing it on the
        // launcher's mode as well would turn 20 into 19.
        rig.Choose(-1, part: 0);
        Assert.Equal(20f, rig.Weapon.shotTypes[2].bulletDamage);
        rig.Choose(-1, part: 1);
        Assert.Equal(start, Numbers(rig.Weapon));
        // Fitting the launcher again brings its mode back as authored.
        rig.Choose(0, part: 1);
        // Checks that the earlier fitting and removal left no trace in the mod's own mode, which
        // is reused each time the launcher is fitted.
        Assert.Equal((20f, 2f), (rig.Weapon.shotTypes[2].bulletDamage, rig.Weapon.shotTypes[2].recoilForce));
        rig.Choose(-1, part: 1);

        // Two points replacing different templates: taking one off keeps the other's.
        rig.Choose(0, part: 0);
        rig.Choose(1, part: 1);
        Assert.Equal(("Subsonic round", "Scope flash"), (rig.Weapon.shotTypes[0].bullet!.name, rig.Weapon.shotTypes[0].fx_Shot!.name));
        // The bullet now comes from the silencer and the flash from the scope. Removing the scope
        // must put back "Flash A" without also resetting the bullet to "Round A".
        rig.Choose(-1, part: 0);
        Assert.Equal(("Subsonic round", "Flash A"), (rig.Weapon.shotTypes[0].bullet!.name, rig.Weapon.shotTypes[0].fx_Shot!.name));
        rig.Choose(-1, part: 1);
        Assert.Equal(start, Numbers(rig.Weapon));
    }

    [Fact]
    public void Choosing_the_mod_already_applied_changes_nothing_and_logs_nothing_for_that_point()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        rig.Sight.mods.Add(rig.Mod("Long magazine", m => m.sum_bulletPerPent = 5));
        rig.Choose(0);
        var model = rig.Sight.actualModObj;
        // Drops the messages of the first fitting, so the checks below see only what the repeated
        // choice logs.
        Log.Clear();

        rig.Choose(0);

        // A second application would give 20, and a refit would replace the model. The general
        // "updated parts" message is still expected, as the update itself does run.
        Assert.Equal(15, rig.Weapon.bulletsPerPent);
        Assert.Same(model, rig.Sight.actualModObj);
        Assert.DoesNotContain(Log.Entries, static e => e.Message == "changed part");
        Assert.Contains(Log.Entries, static e => e.Message == "updated parts");
    }

    [Fact]
    public void A_skin_recolours_the_weapon_and_its_fitted_mods_and_none_restores_every_default_look()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        var ownLook = new Texture2D(1, 1, "scope look");
        rig.Sight.mods.Add(rig.Mod("Scope", m =>
        {
            // Gives this mod its own default look, which replaces the weapon's default whenever no
            // skin is chosen.
            m.materialParts[0].hasCustomDefaultTextureAndColor = true;
            m.materialParts[0].defaultTexture = ownLook;
            m.materialParts[0].defaultColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        }));
        rig.Sight.mods.Add(rig.Mod("Grip", m =>
        {
            // Overrides just the colour, so without a skin the texture still has to come from the
            // weapon's body.
            m.materialParts[0].hasCustomColorOverhal = true;
            m.materialParts[0].colorOverhal = new Color(0f, 0.5f, 0f, 1f);
        }));
        var desert = rig.Weapon.custoMaterials[0];

        rig.Choose(0);
        var scope = rig.Sight.actualModObj!.transform.Find("Mesh")!.GetComponent<MeshRenderer>()!.materials[0]!;
        Assert.Equal((ownLook, new Color(0.75f, 0.75f, 0.75f, 1f)), (scope.mainTexture, scope.color));

        rig.ChooseSkin(0);
        Assert.Equal((desert.texture, desert.color), (rig.BodyMaterial.mainTexture, rig.BodyMaterial.color));
        // A skin wins over the mod's own default look while it is on.
        Assert.Equal((desert.texture, desert.color), (scope.mainTexture, scope.color));

        // A mod fitted under a skin wears it at once.
        rig.Choose(1);
        var grip = rig.Sight.actualModObj!.transform.Find("Mesh")!.GetComponent<MeshRenderer>()!.materials[0]!;
        Assert.Equal(desert.color, grip.color);

        rig.ChooseSkin(-1);
        Assert.Equal((rig.BodyTexture, BodyColor), (rig.BodyMaterial.mainTexture, rig.BodyMaterial.color));
        // The grip was fitted under a skin and never shown without one, yet it must end up with
        // the body's texture and its own green.
        Assert.Equal((rig.BodyTexture, new Color(0f, 0.5f, 0f, 1f)), (grip.mainTexture, grip.color));
    }

    [Fact]
    public void Choosing_the_skin_already_applied_does_nothing()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene);
        rig.ChooseSkin(1);
        // Painted by hand so that applying the skin again would be noticed: it would replace black
        // with the colour of "Night".
        rig.BodyMaterial.color = Color.Black;
        Log.Clear();

        rig.ChooseSkin(1);

        Assert.Equal(Color.Black, rig.BodyMaterial.color);
        Assert.DoesNotContain(Log.Entries, static e => e.Message == "updated mats");
    }

    [Fact]
    public void The_heat_tint_cools_back_to_the_skin_not_to_the_default_look()
    {
        using var scene = new VoxelScene();
        var rig = new Rig(scene, weapon =>
        {
            var mode = weapon.shotTypes[0];
            mode.overheat = 1f;
            // With no wait between bullets, the eight quick shots below are not held back by the
            // firing rate and heat can build up.
            mode.timePerBullet = 0f;
            mode.useOverheatMaterial = true;
        });
        rig.ChooseSkin(1);
        for (int i = 0; i < 8; i++)
        {
            // Steps of 1/16 s are exact in binary, so the summed time carries no rounding error.
            scene.Host.Step(0.0625f);
            rig.Weapon.Fire();
        }
        Assert.NotEqual(rig.Weapon.custoMaterials[1].color, rig.BodyMaterial.color);

        // 20 steps are 1.25 s without a shot, enough for the tint to fade completely, which the
        // exact colour comparison relies on.
        scene.Host.StepFrames(20, 0.0625f);

        Assert.Equal(rig.Weapon.custoMaterials[1].color, rig.BodyMaterial.color);
    }

    [Fact]
    public void Remove_at_closes_the_gap_and_an_index_past_the_end_drops_the_last()
    {
        List<string> three = ["a", "b", "c"];
        Weapon.RemoveAtFromArray(three, 1);
        Assert.Equal(["a", "c"], three);

        // Index 7 lies past the two remaining entries, so the last one, "c", goes instead of an
        // exception being thrown.
        Weapon.RemoveAtFromArray(three, 7);
        Assert.Equal(["a"], three);

        List<string> empty = [];
        Weapon.RemoveAtFromArray(empty, 0);
        Assert.Empty(empty);
        // Only an index too high is tolerated; a negative one throws. An empty list is accepted
        // and stays empty.
        Assert.Throws<ArgumentOutOfRangeException>(() => Weapon.RemoveAtFromArray(three, -1));
    }

    [Fact]
    public void Add_to_array_returns_a_longer_copy_and_leaves_its_input_alone()
    {
        List<int> original = [1, 2];
        var longer = Weapon.AddtoArray(original, 3);
        // Callers have to use the returned list, since the one passed in does not grow.
        Assert.Equal([1, 2, 3], longer);
        Assert.Equal([1, 2], original);
        Assert.NotSame(original, longer);
    }
}

/*
 * Checks the weapon's authoring pass, which acts on request flags set on the weapon and labels
 * firing modes with ammunition names. Each test builds a weapon with Gun, sets at most one flag,
 * calls AuthoringPass and reads the lists and child objects it leaves behind. Passing null stands
 * for having no ammunition table; only the labelling test supplies one, through Names.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class WeaponAuthoringTests
{
    private static Weapon Gun(string childWithoutRenderer = "Muzzle", params string[] drawn)
    {
        var go = new GameObject("Gun");
        go.transform.position = new Vector3(1f, 2f, 3f);
        // This child has no renderer and comes first, so a pass that simply took the first child
        // would pick the wrong one.
        new GameObject(childWithoutRenderer).transform.SetParent(go.transform, false);
        foreach (string name in drawn)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            child.AddComponent<MeshRenderer>();
        }
        var weapon = go.AddComponent<Weapon>();
        weapon.shotTypes.Add(new Weapon.ShotType { typeOfBullet = 1 });
        // Names holds two entries, so index 1 gives "5.56 mm" while 5 lies past the end and must
        // give "NOT VALID".
        weapon.shotTypes.Add(new Weapon.ShotType { typeOfBullet = 5 });
        return weapon;
    }

    private static DataBase Names()
    {
        var dataBase = new GameObject("DataBase").AddComponent<DataBase>();
        dataBase.bulletTypes.Add(new DataBase.BulletTypes { name = "9 mm" });
        dataBase.bulletTypes.Add(new DataBase.BulletTypes { name = "5.56 mm" });
        return dataBase;
    }

    [Fact]
    public void Creating_sub_objects_makes_a_muzzle_and_six_points_on_the_weapon_once()
    {
        using var scene = new VoxelScene();
        var weapon = Gun();
        weapon.DEBUG_CREATESUBOPJECTS = true;

        weapon.AuthoringPass(null);

        Assert.False(weapon.DEBUG_CREATESUBOPJECTS);
        Assert.Equal("shotPos", weapon.shotPos!.gameObject.name);
        Assert.Equal(Enumerable.Range(0, 6).Select(static i => $"custoPart ({i})"), weapon.custoParts.Select(static p => p.point!.gameObject.name));
        Assert.All(weapon.custoParts, p =>
        {
            Assert.Same(weapon.transform, p.point!.parent);
            Assert.Equal(weapon.transform.position, p.point.position);
            Assert.Equal(new Vector3(0.32f), p.point.localScale);
        });

        // The first pass cleared the flag, so a second one must add nothing: the child from Gun,
        // the muzzle and six points make eight.
        weapon.AuthoringPass(null);
        Assert.Equal(1 + 1 + 6, weapon.transform.childCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Material_parts_are_the_direct_children_with_a_renderer(bool firstOnly, int expected)
    {
        using var scene = new VoxelScene();
        var weapon = Gun("Muzzle", "Body", "Stock");
        if (firstOnly) weapon.DEBUG_GETMATERIALPARTS_FIRST = true;
        else weapon.DEBUG_GETMATERIALPARTS_ALL = true;

        weapon.AuthoringPass(null);

        // Take(1) leaves just "Body" for the first-only flag and Take(2) leaves both, in child
        // order.
        Assert.Equal(new[] { "Body", "Stock" }.Take(expected), weapon.materialParts.Select(static p => p.gameObject!.name));
        Assert.False(weapon.DEBUG_GETMATERIALPARTS_FIRST || weapon.DEBUG_GETMATERIALPARTS_ALL);
    }

    [Fact]
    public void Existing_material_parts_are_kept()
    {
        using var scene = new VoxelScene();
        var weapon = Gun("Muzzle", "Body");
        // One entry already in the list is enough to keep the pass from collecting, even though
        // "Body" has a renderer and the flag asks for all.
        var own = new Weapon.MaterialParts();
        weapon.materialParts.Add(own);
        weapon.DEBUG_GETMATERIALPARTS_ALL = true;

        weapon.AuthoringPass(null);

        Assert.Same(own, Assert.Single(weapon.materialParts));
    }

    [Fact]
    public void Every_mode_and_every_mods_extra_mode_is_labelled_with_its_ammunition()
    {
        using var scene = new VoxelScene();
        var weapon = Gun();
        // Index 0 is a valid entry, "9 mm", and this mode belongs to a mod that is not fitted, so
        // labelling has to reach into the mods as well.
        var launcher = new Weapon.CustoParts.Mods { add_shotType = new Weapon.ShotType { typeOfBullet = 0 } };
        weapon.custoParts.Add(new Weapon.CustoParts { mods = [launcher] });

        weapon.AuthoringPass(Names());

        Assert.Equal(["5.56 mm", "NOT VALID"], weapon.shotTypes.Select(static m => m.DEBUG_typeActual));
        Assert.Equal("9 mm", launcher.add_shotType.DEBUG_typeActual);
        // No flag was set, so the pass may label but must not create a muzzle or collect parts.
        Assert.Null(weapon.shotPos);
        Assert.Empty(weapon.materialParts);
    }
}

/*
 * Holds the table of models and turns it into .vox files on disk. Each entry pairs a path and a
 * rooms flag with a delegate, so listing the models builds nothing; a scene comes into being only
 * when Generate calls that delegate. Generate takes the entries in table order and finishes one,
 * from building through serialising to writing, before it starts the next. An exception therefore
 * stops the run with the earlier files already written.
 */
using Shatterbox.ModelTool.Models;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Generation;

/// <summary>The shipped models. Paths are relative to the streaming-assets root without ".vox"; the
/// files under "demo" are the ones the demo scene offers.</summary>
internal static class ModelSet
{
    /// <summary>
    /// Paths must stay unique, because a repeated one would overwrite the earlier file while both
    /// entries still appeared in Generate's result. Lambdas wrap the builders that take arguments,
    /// even optional ones, since such a method does not convert directly to Func&lt;VoxScene&gt;.
    /// One builder may serve several paths: the small house is written once with Brick and once
    /// with Painted.
    /// </summary>
    public static IReadOnlyList<ModelFile> Files { get; } =
    [
        new("buildings/house_small", true, () => HouseModels.Small(HouseModels.Brick)),
        new("buildings/house_large", true, HouseModels.Large),
        new("buildings/flats", true, FlatsModel.Build),
        new("buildings/tower", true, TowerModel.Build),
        new("buildings/wall_gate", true, WallGateModel.Build),
        new("buildings/bridge", false, BridgeModel.Build),
        new("statues/figure", false, () => StatueModels.Figure(StatueModels.Bronze)),
        new("statues/bust", false, StatueModels.Bust),
        new("statues/obelisk", false, StatueModels.Obelisk),
        new("vehicles/car", false, () => VehicleModels.Car(VehicleModels.Red, assembled: false)),
        new("vehicles/truck", false, () => VehicleModels.Truck(assembled: false)),
        new("vehicles/bus", false, () => VehicleModels.Bus(assembled: false)),
        new("vehicles/car_parts", false, () => VehicleModels.Car(VehicleModels.Red)),
        new("vehicles/truck_parts", false, () => VehicleModels.Truck()),
        new("vehicles/bus_parts", false, () => VehicleModels.Bus()),
        new("aircraft/helicopter", false, AircraftModels.Helicopter),
        new("props/crates", false, PropModels.Crates),
        new("props/barrel", false, PropModels.Barrel),
        new("props/lamp_post", false, PropModels.LampPost),
        new("props/trees", false, TreeModels.Build),
        new("props/ammo_box", false, WeaponModels.AmmoBox),
        new("props/dummy", false, WeaponModels.Dummy),
        new("weapons/pistol", false, WeaponModels.Pistol),
        new("weapons/rifle", false, WeaponModels.Rifle),
        new("weapons/minigun", false, WeaponModels.Minigun),
        new("weapons/launcher", false, WeaponModels.Launcher),
        new("weapons/rocket", false, WeaponModels.Rocket),
        new("weapons/marksman", false, WeaponModels.Marksman),
        new("weapons/arm", false, WeaponModels.Arm),
        new("weapons/mods/scope", false, WeaponModModels.Scope),
        new("weapons/mods/reflex_sight", false, WeaponModModels.ReflexSight),
        new("weapons/mods/silencer", false, WeaponModModels.Silencer),
        new("weapons/mods/compensator", false, WeaponModModels.Compensator),
        new("weapons/mods/long_magazine", false, WeaponModModels.LongMagazine),
        new("weapons/mods/drum", false, WeaponModModels.Drum),
        new("weapons/mods/grenade_launcher", false, WeaponModModels.GrenadeLauncher),
        new("weapons/mods/side_tube", false, WeaponModModels.SideTube),
        new("weapons/mods/rocket_pod", false, WeaponModModels.RocketPod),
        new("tools/m4", false, ToolModels.M4),
        new("tools/ak74", false, ToolModels.Ak74),
        new("tools/p90", false, ToolModels.P90),
        new("tools/minigun", false, ToolModels.Minigun),
        new("tools/mortar", false, ToolModels.Mortar),
        new("tools/granade_launcher", false, ToolModels.GranadeLauncher),
        new("tools/rpg", false, ToolModels.Rpg),
        new("tools/axe", false, ThrowableModels.Axe),
        new("tools/bomb", false, ThrowableModels.Bomb),
        new("tools/sticky_bomb", false, ThrowableModels.StickyBomb),
        new("demo/house", true, () => HouseModels.Small(HouseModels.Painted)),
        new("demo/tower", true, TowerModel.Build),
        new("demo/statue", false, () => StatueModels.Figure(StatueModels.Marble)),
        new("demo/car", false, () => VehicleModels.Car(VehicleModels.Blue, assembled: false)),
        new("demo/cube", false, PropModels.Cube),
    ];

    /// <summary>Writes every file below <paramref name="root"/>, creating folders; returns each file with its
    /// size in bytes.</summary>
    public static IReadOnlyList<(ModelFile file, int bytes)> Generate(string root)
    {
        var written = new List<(ModelFile, int)>();
        foreach (var file in Files)
        {
            // The scene is built and serialised in memory before the disk is touched, so a builder
            // that throws, for instance on a full palette, leaves any existing file for this entry
            // as it was.
            byte[] bytes = VoxWriter.Write(file.Build());
            // Table paths use forward slashes on every platform; with a backslash separator
            // "weapons/mods/scope" ends in weapons\mods\scope.vox. They must also stay relative,
            // as Combine drops the root when its second argument is rooted.
            string target = System.IO.Path.Combine(root, file.FileName.Replace('/', System.IO.Path.DirectorySeparatorChar));
            // Creates missing parents too and does nothing when the folder exists, so entries can
            // share one.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            // Replaces an existing file, but output left by entries since removed from the table
            // is not deleted.
            File.WriteAllBytes(target, bytes);
            written.Add((file, bytes.Length));
        }
        return written;
    }
}

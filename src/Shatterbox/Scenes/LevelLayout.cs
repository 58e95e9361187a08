using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Scenes;

/// <summary>What tells one level from another: where the player starts, the ground and its paved strips,
/// the destructible models standing on it, whether a helicopter circles overhead, and the scene the pause
/// menu's "Next level" goes to. The player starts facing +z; the nearest things to wreck stand a few steps
/// ahead, the big ones further back.</summary>
internal sealed record LevelLayout(
    string SceneName,
    int Number,
    string? NextLevel,
    Vector3 Spawn,
    Color Grass,
    IReadOnlyList<LevelLayout.Strip> Strips,
    IReadOnlyList<LevelLayout.Model> Models,
    LevelLayout.Flight? Helicopter)
{
    /// <summary>Voxel sizes, scene units: buildings with a door two metres high, statues, props and vehicles at life size.</summary>
    public const float Building = 0.15f, BigBuilding = 0.18f, Statue = 0.08f, Prop = 0.05f, Lamp = 0.06f, Tree = 0.1f, Car = 0.075f, BigVehicle = 0.085f;

    /// <summary>A flat box drawn on the ground (street, pavement, path); the ground's collider carries what stands on it.</summary>
    public sealed record Strip(string Name, Vector3 Centre, Vector3 Size, Color Color);

    /// <summary>A shipped model, standing on the ground at <paramref name="Position"/> turned by <paramref name="Yaw"/> degrees.</summary>
    public sealed record Model(string Path, Vector3 Position, float Yaw, float VoxelSize, int Index = 0);

    /// <summary>A helicopter's circle: its centre on the ground, radius and height.</summary>
    public sealed record Flight(Vector3 Centre, float Radius, float Height);

    private static readonly Color road = new(0.25f, 0.26f, 0.28f), pavement = new(0.64f, 0.62f, 0.58f), mark = new(0.93f, 0.9f, 0.78f),
        gravel = new(0.72f, 0.66f, 0.55f), plaza = new(0.68f, 0.66f, 0.63f), bay = new(0.9f, 0.9f, 0.86f),
        water = new(0.22f, 0.42f, 0.6f), flagstones = new(0.6f, 0.58f, 0.55f);

    /// <summary>A small town block: a street running ahead from the start between houses, a parked car, barrels
    /// and crates beside the road, lamp posts, trees, and a tower closing the street's far end.</summary>
    public static readonly LevelLayout TownBlock = new(
        SceneNames.Level1, 1, SceneNames.Level2, new Vector3(0f, 0f, -8f), new Color(0.42f, 0.57f, 0.32f),
        [
            new("Street", new Vector3(0f, 0.01f, 12f), new Vector3(8f, 0.02f, 60f), road),
            new("Pavement", new Vector3(-5.5f, 0.06f, 12f), new Vector3(3f, 0.12f, 60f), pavement),
            new("Pavement", new Vector3(5.5f, 0.06f, 12f), new Vector3(3f, 0.12f, 60f), pavement),
            new("Lane mark", new Vector3(0f, 0.025f, -2f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 4f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 10f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 16f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 22f), new Vector3(0.2f, 0.01f, 3f), mark),
        ],
        [
            new("props/barrel", new Vector3(4.4f, 0f, -3.5f), 0f, Prop),
            new("props/barrel", new Vector3(5.4f, 0f, -2.8f), 0f, Prop),
            new("props/crates", new Vector3(-4.6f, 0f, -3.5f), 15f, Prop),
            new("props/crates", new Vector3(-5.6f, 0f, -1.6f), -10f, Prop, 1),
            new("vehicles/car", new Vector3(2.3f, 0f, 2.5f), 90f, Car),
            new("props/lamp_post", new Vector3(-4.6f, 0f, 0f), 0f, Lamp),
            new("props/lamp_post", new Vector3(4.6f, 0f, 12f), 0f, Lamp),
            new("props/lamp_post", new Vector3(-4.6f, 0f, 24f), 0f, Lamp),
            new("buildings/house_small", new Vector3(-11f, 0f, 5f), 90f, Building),
            new("buildings/house_small", new Vector3(11f, 0f, 6f), -90f, Building),
            new("buildings/house_large", new Vector3(-12.5f, 0f, 19f), 90f, Building),
            new("buildings/tower", new Vector3(0f, 0f, 36f), 0f, Building),
            new("props/crates", new Vector3(8.5f, 0f, 16f), 30f, Prop, 2),
            new("props/trees", new Vector3(12f, 0f, 20f), 0f, Tree),
            new("props/trees", new Vector3(-10f, 0f, -7f), 40f, Tree, 1),
        ],
        null);

    /// <summary>A statues park: gravel paths to a plaza of statues, an obelisk in its middle, a bus and a truck
    /// parked at its edge, a block of flats and a gate beyond, and a helicopter circling above.</summary>
    public static readonly LevelLayout StatuesPark = new(
        SceneNames.Level2, 2, SceneNames.Level3, new Vector3(0f, 0f, -10f), new Color(0.38f, 0.58f, 0.3f),
        [
            new("Path", new Vector3(0f, 0.015f, 0f), new Vector3(3.5f, 0.03f, 28f), gravel),
            new("Path", new Vector3(0f, 0.015f, 8f), new Vector3(30f, 0.03f, 3.5f), gravel),
            new("Plaza", new Vector3(0f, 0.03f, 8f), new Vector3(12f, 0.06f, 12f), plaza),
            new("Road", new Vector3(0f, 0.01f, 22f), new Vector3(60f, 0.02f, 8f), road),
        ],
        [
            new("statues/bust", new Vector3(-3f, 0f, -3f), 20f, Statue),
            new("statues/figure", new Vector3(3.5f, 0f, -2f), -25f, Statue),
            new("props/barrel", new Vector3(-2.6f, 0f, -5.6f), 0f, Prop),
            new("props/lamp_post", new Vector3(2.4f, 0f, -4.5f), 0f, Lamp),
            new("props/lamp_post", new Vector3(-2.5f, 0f, 2f), 0f, Lamp),
            new("statues/obelisk", new Vector3(0f, 0f, 8f), 0f, Statue),
            new("statues/figure", new Vector3(-4.5f, 0f, 11.5f), 150f, Statue),
            new("statues/bust", new Vector3(4.5f, 0f, 11.5f), 200f, Statue),
            new("vehicles/bus", new Vector3(-9f, 0f, 21f), 0f, BigVehicle),
            new("vehicles/truck", new Vector3(8f, 0f, 23f), 180f, BigVehicle),
            new("vehicles/car", new Vector3(15f, 0f, 20.5f), 0f, Car),
            new("buildings/flats", new Vector3(-13f, 0f, 31f), 0f, BigBuilding),
            new("buildings/wall_gate", new Vector3(11f, 0f, 31f), 0f, BigBuilding),
            new("props/trees", new Vector3(-10f, 0f, 4f), 0f, Tree),
            new("props/trees", new Vector3(10f, 0f, 2f), 60f, Tree, 1),
        ],
        new Flight(new Vector3(0f, 0f, 14f), 26f, 22f));

    /// <summary>A riverside: a road runs ahead from the start along a river on its left, a stone bridge
    /// crosses the river to the far bank, with busts and lamp posts on the quay, houses and a tower on the
    /// road's right, a parked car and a truck, barrels and crates by the start; on the far bank a house
    /// and a block of flats, trees on both banks.</summary>
    public static readonly LevelLayout Riverside = new(
        SceneNames.Level3, 3, SceneNames.Level4, new Vector3(0f, 0f, -12f), new Color(0.4f, 0.56f, 0.3f),
        [
            new("Road", new Vector3(0f, 0.01f, 10f), new Vector3(6f, 0.02f, 50f), road),
            new("River", new Vector3(-14f, 0.02f, 10f), new Vector3(9f, 0.02f, 70f), water),
            new("Quay", new Vector3(-8.25f, 0.03f, 10f), new Vector3(2.5f, 0.06f, 70f), flagstones),
            new("Quay", new Vector3(-19.75f, 0.03f, 10f), new Vector3(2.5f, 0.06f, 70f), flagstones),
        ],
        [
            new("props/barrel", new Vector3(3.6f, 0f, -9.5f), 0f, Prop),
            new("props/barrel", new Vector3(4.5f, 0f, -8.8f), 0f, Prop),
            new("props/crates", new Vector3(-4f, 0f, -9f), 15f, Prop),
            new("props/crates", new Vector3(-4.4f, 0f, -6.8f), -20f, Prop, 2),
            new("vehicles/car", new Vector3(3.2f, 0f, -3f), 90f, Car),
            new("statues/bust", new Vector3(-8.2f, 0f, 1f), 70f, Statue),
            new("statues/bust", new Vector3(-8.2f, 0f, 19f), 110f, Statue),
            new("props/lamp_post", new Vector3(-6.5f, 0f, 4f), 0f, Lamp),
            new("props/lamp_post", new Vector3(-6.5f, 0f, 16f), 0f, Lamp),
            new("buildings/bridge", new Vector3(-14f, 0f, 10f), 0f, Building),
            new("buildings/house_large", new Vector3(11f, 0f, 0f), -90f, Building),
            new("buildings/house_small", new Vector3(10f, 0f, 12f), -90f, Building),
            new("vehicles/truck", new Vector3(1.4f, 0f, 20f), 90f, BigVehicle),
            new("buildings/tower", new Vector3(9f, 0f, 26f), 0f, Building),
            new("buildings/house_small", new Vector3(-27f, 0f, 2f), 90f, Building),
            new("buildings/flats", new Vector3(-28f, 0f, 22f), 90f, BigBuilding),
            new("props/trees", new Vector3(-26f, 0f, -8f), 0f, Tree),
            new("props/trees", new Vector3(18f, 0f, -10f), 40f, Tree, 1),
            new("props/trees", new Vector3(17f, 0f, 30f), 0f, Tree, 1),
        ],
        null);

    /// <summary>Downtown: a street from the start to a crossroads with an obelisk on its square, cars in
    /// the lanes, a bus and a truck on the cross street, blocks of flats, a large house and a tower on
    /// the corners, a gate closing the street's far end, and a helicopter circling above. The last
    /// numbered level: the pause menu has no Next level.</summary>
    public static readonly LevelLayout Downtown = new(
        SceneNames.Level4, 4, null, new Vector3(0f, 0f, -12f), new Color(0.4f, 0.52f, 0.32f),
        [
            new("Street", new Vector3(0f, 0.01f, 10f), new Vector3(8f, 0.02f, 52f), road),
            new("Cross street", new Vector3(0f, 0.012f, 14f), new Vector3(64f, 0.02f, 8f), road),
            new("Pavement", new Vector3(-5.5f, 0.06f, 2f), new Vector3(3f, 0.12f, 16f), pavement),
            new("Pavement", new Vector3(5.5f, 0.06f, 2f), new Vector3(3f, 0.12f, 16f), pavement),
            new("Pavement", new Vector3(-5.5f, 0.06f, 26f), new Vector3(3f, 0.12f, 16f), pavement),
            new("Pavement", new Vector3(5.5f, 0.06f, 26f), new Vector3(3f, 0.12f, 16f), pavement),
            new("Square", new Vector3(0f, 0.04f, 14f), new Vector3(6f, 0.08f, 6f), plaza),
            new("Lane mark", new Vector3(0f, 0.025f, -6f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 0f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 6f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 22f), new Vector3(0.2f, 0.01f, 3f), mark),
            new("Lane mark", new Vector3(0f, 0.025f, 28f), new Vector3(0.2f, 0.01f, 3f), mark),
        ],
        [
            new("props/crates", new Vector3(-4.8f, 0f, -8f), 10f, Prop),
            new("props/barrel", new Vector3(4.6f, 0f, -7.6f), 0f, Prop),
            new("props/barrel", new Vector3(5.4f, 0f, -6.8f), 0f, Prop),
            new("vehicles/car", new Vector3(2f, 0f, 1f), 90f, Car),
            new("vehicles/car", new Vector3(-2f, 0f, 6f), -90f, Car),
            new("props/lamp_post", new Vector3(-4.6f, 0f, -2f), 0f, Lamp),
            new("props/lamp_post", new Vector3(4.6f, 0f, 6f), 0f, Lamp),
            new("props/lamp_post", new Vector3(-4.6f, 0f, 24f), 0f, Lamp),
            new("props/lamp_post", new Vector3(4.6f, 0f, 30f), 0f, Lamp),
            new("statues/obelisk", new Vector3(0f, 0f, 14f), 0f, Statue),
            new("vehicles/bus", new Vector3(-15f, 0f, 12f), 0f, BigVehicle),
            new("vehicles/truck", new Vector3(15f, 0f, 16f), 180f, BigVehicle),
            new("buildings/flats", new Vector3(-12f, 0f, 0f), 90f, BigBuilding),
            new("buildings/house_large", new Vector3(12f, 0f, 1f), -90f, Building),
            new("buildings/tower", new Vector3(-11f, 0f, 26f), 0f, Building),
            new("buildings/flats", new Vector3(12f, 0f, 27f), -90f, BigBuilding),
            new("buildings/wall_gate", new Vector3(0f, 0f, 40f), 180f, BigBuilding),
            new("props/trees", new Vector3(-20f, 0f, -6f), 0f, Tree),
            new("props/trees", new Vector3(20f, 0f, -8f), 50f, Tree, 1),
        ],
        new Flight(new Vector3(0f, 0f, 14f), 24f, 26f));

    /// <summary>Event level 1, a scrapyard: an asphalt lot with rows of cars left askew either side of an aisle,
    /// buses and trucks across its far end, barrels and crates by the gate, the yard's office and a
    /// watchtower at the back, and a helicopter circling above. The pause menu has no Next level.</summary>
    public static readonly LevelLayout Scrapyard = new(
        SceneNames.Level5, 5, null, new Vector3(0f, 0f, -10f), new Color(0.5f, 0.48f, 0.36f),
        [
            new("Lot", new Vector3(0f, 0.01f, 8f), new Vector3(34f, 0.02f, 44f), road),
            new("Bay line", new Vector3(-5f, 0.025f, -4.5f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(-5f, 0.025f, -1.5f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(-5f, 0.025f, 1.5f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(-5f, 0.025f, 4.5f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(5f, 0.025f, -3f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(5f, 0.025f, 0f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Bay line", new Vector3(5f, 0.025f, 3f), new Vector3(5f, 0.01f, 0.15f), bay),
            new("Gravel", new Vector3(0f, 0.015f, -11f), new Vector3(8f, 0.03f, 6f), gravel),
        ],
        [
            new("props/barrel", new Vector3(3.4f, 0f, -7.2f), 0f, Prop),
            new("props/barrel", new Vector3(4.4f, 0f, -7.8f), 0f, Prop),
            new("props/barrel", new Vector3(3.9f, 0f, -6.3f), 0f, Prop),
            new("props/crates", new Vector3(-3.6f, 0f, -7f), 20f, Prop, 1),
            new("props/crates", new Vector3(-4.4f, 0f, -8.8f), -15f, Prop),
            new("vehicles/car", new Vector3(-5f, 0f, -3f), 6f, Car),
            new("vehicles/car", new Vector3(-5f, 0f, 0f), -9f, Car),
            new("vehicles/car", new Vector3(-5f, 0f, 3f), 180f, Car),
            new("vehicles/car", new Vector3(5f, 0f, -1.5f), 172f, Car),
            new("vehicles/car", new Vector3(5f, 0f, 1.5f), 0f, Car),
            new("props/lamp_post", new Vector3(2.6f, 0f, 6.5f), 0f, Lamp),
            new("props/lamp_post", new Vector3(-2.6f, 0f, 19f), 0f, Lamp),
            new("vehicles/bus", new Vector3(-8f, 0f, 11f), 0f, BigVehicle),
            new("vehicles/truck", new Vector3(7.5f, 0f, 11f), 0f, BigVehicle),
            new("vehicles/truck", new Vector3(-7.5f, 0f, 16f), 180f, BigVehicle),
            new("vehicles/bus", new Vector3(8f, 0f, 16f), 180f, BigVehicle),
            new("props/crates", new Vector3(3.5f, 0f, 21f), 40f, Prop, 2),
            new("buildings/house_small", new Vector3(-10f, 0f, 25f), 0f, Building),
            new("buildings/tower", new Vector3(9f, 0f, 26f), 0f, Building),
            new("props/trees", new Vector3(-20f, 0f, -4f), 0f, Tree),
        ],
        new Flight(new Vector3(0f, 0f, 10f), 22f, 20f));

    /// <summary>Event level 2, a castle: a path past a camp of barrels and crates and two statues to a
    /// gatehouse over a moat, towers at both ends of its wall, busts before it, an obelisk in the yard
    /// behind and the keep, a taller tower, rising over it; trees outside the walls. The pause menu has no Next level.</summary>
    public static readonly LevelLayout Castle = new(
        SceneNames.Level6, 6, null, new Vector3(0f, 0f, -12f), new Color(0.35f, 0.52f, 0.28f),
        [
            new("Path", new Vector3(0f, 0.015f, -3f), new Vector3(3.5f, 0.03f, 22f), gravel),
            new("Moat", new Vector3(0f, 0.02f, 5f), new Vector3(46f, 0.02f, 3f), water),
            new("Causeway", new Vector3(0f, 0.035f, 5f), new Vector3(3.5f, 0.03f, 3.4f), flagstones),
            new("Yard", new Vector3(0f, 0.03f, 18f), new Vector3(22f, 0.06f, 12f), flagstones),
        ],
        [
            new("props/crates", new Vector3(-3.2f, 0f, -8f), 10f, Prop),
            new("props/crates", new Vector3(-4.2f, 0f, -6.4f), -20f, Prop, 1),
            new("props/barrel", new Vector3(3f, 0f, -8.2f), 0f, Prop),
            new("props/barrel", new Vector3(3.9f, 0f, -7.4f), 0f, Prop),
            new("statues/figure", new Vector3(-3.4f, 0f, -2.5f), 20f, Statue),
            new("statues/figure", new Vector3(3.4f, 0f, -2.5f), -20f, Statue),
            new("statues/bust", new Vector3(-6.5f, 0f, 1.5f), 30f, Statue),
            new("statues/bust", new Vector3(6.5f, 0f, 1.5f), -30f, Statue),
            new("props/lamp_post", new Vector3(-2.4f, 0f, 3f), 0f, Lamp),
            new("props/lamp_post", new Vector3(2.4f, 0f, 3f), 0f, Lamp),
            new("buildings/wall_gate", new Vector3(0f, 0f, 10f), 0f, BigBuilding),
            new("buildings/tower", new Vector3(-11.7f, 0f, 10f), 0f, Building),
            new("buildings/tower", new Vector3(11.7f, 0f, 10f), 0f, Building),
            new("statues/obelisk", new Vector3(0f, 0f, 17f), 0f, Statue),
            new("buildings/tower", new Vector3(0f, 0f, 24f), 0f, BigBuilding),
            new("props/trees", new Vector3(-18f, 0f, 0f), 0f, Tree),
            new("props/trees", new Vector3(17f, 0f, -4f), 70f, Tree, 1),
        ],
        null);

    public static IReadOnlyList<LevelLayout> All { get; } = [TownBlock, StatuesPark, Riverside, Downtown, Scrapyard, Castle];
}

using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Cameras;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Spawning;
using Shatterbox.Game.Tools;
using Shatterbox.Game.Vehicles;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>A street that ends in a row of buildings: spawners at its far end keep sending cars, buses
/// and trucks from a pool at random intervals; they drive straight on, ram the buildings and break
/// through them. A helicopter circles overhead. The camera flies freely or follows the latest car.</summary>
internal static class TrafficScene
{
    /// <summary>Edge length of a building voxel: the shipped buildings at street size.</summary>
    public const float BuildingVoxelSize = 0.25f;

    /// <summary>Where the street begins (the spawn places) and where the row of buildings across it stands.</summary>
    public const float StreetStart = -75f;
    public const float CrashRow = 38f;

    /// <summary>The layer of flying debris, which vehicles do not collide with.</summary>
    public const int DebrisLayer = 9;

    /// <summary>The lanes' centres across the street.</summary>
    public static readonly float[] Lanes = [-3.5f, 0f, 3.5f];

    public static void Build() => Build(StreamingAssetsArchive.Default);

    public static void Build(StreamingAssetsArchive archive)
    {
        var manager = Manager(archive);
        World();
        new GameObject("Destruction Sound").AddComponent<AudioSource>().gameObject.AddComponent<SoundDistructive>();

        // The row across the street's end, which the traffic rams, a second row behind it, and the
        // houses along the street: on its far side only near the row, so the overview sees the crashes.
        var rebuilder = new GameObject("Ruin Rebuilder").AddComponent<RuinRebuilder>();
        rebuilder.watched.Add(Building(manager, "buildings/house_small", new Vector3(CrashRow + 4.5f, 0, 0), 90f));
        rebuilder.watched.Add(Building(manager, "buildings/tower", new Vector3(CrashRow + 30f, 0, 0), 0f));
        Building(manager, "buildings/house_large", new Vector3(CrashRow + 7f, 0, -15f), 90f);
        Building(manager, "buildings/flats", new Vector3(CrashRow + 6f, 0, 14f), 90f);
        Building(manager, "buildings/tower", new Vector3(-8f, 0, 14f), 0f);
        Building(manager, "buildings/flats", new Vector3(16f, 0, 15f), 180f);
        Building(manager, "buildings/house_large", new Vector3(-40f, 0, 16f), 180f);
        Building(manager, "buildings/house_small", new Vector3(-30f, 0, -13f), 0f);
        Building(manager, "buildings/wall_gate", new Vector3(-60f, 0, -15f), 0f);

        Traffic(manager, archive);
        var spinner = Helicopter(manager, archive);
        Camera(spinner);
    }

    /// <summary>The pool of vehicles, the director that sends them off and the spawners that say when.</summary>
    internal static ObjectPooler Traffic(VoxelManager manager, StreamingAssetsArchive archive, int cars = 9, float minSpawnTime = 2f, float maxSpawnTime = 5f,
        float streetStart = StreetStart)
    {
        new GameObject("Traffic Director").AddComponent<TrafficDirector>();
        var kinds = new[] { TrafficVehicles.Car, TrafficVehicles.Bus, TrafficVehicles.Car, TrafficVehicles.Truck, TrafficVehicles.Car };
        var pooler = new GameObject("Traffic Pool").AddComponent<ObjectPooler>();
        var meshSettings = TrafficVehicles.MeshSettings();
        var assemblies = new Dictionary<string, VoxAssembly>();
        for (int i = 0; i < cars; i++)
        {
            var kind = kinds[i % kinds.Length];
            if (!assemblies.TryGetValue(kind.ModelPath, out var assembly))
            {
                assemblies[kind.ModelPath] = assembly = VoxAssembly.Read(archive, kind.ModelPath);
                TrafficVehicles.Preload(manager, assembly);
            }
            var car = TrafficVehicles.Build(manager, assembly, kind, meshSettings);
            car.name = $"{kind.Name} {i + 1}";
            pooler.pooledObjects!.Add(car);
        }
        VehiclePreparation.Add(pooler.pooledObjects!.Select(static c => c.GetComponent<TrafficCar>()!));

        var dispatch = new GameObject("Dispatch");
        dispatch.SetActive(false);
        dispatch.AddComponent<TrafficDispatch>();
        var spawner = new GameObject("Spawner").AddComponent<ObjectSpawner>();
        spawner.inactiveObjects.Add(dispatch);
        spawner.minSpawnTime = minSpawnTime;
        spawner.maxSpawnTime = maxSpawnTime;
        foreach (float lane in Lanes)
        {
            var place = new GameObject($"Lane {lane}").transform;
            // Vehicles face their +x: the identity sends them down the street.
            place.position = new Vector3(streetStart, 0f, lane);
            place.SetParent(spawner.transform);
            spawner.spawnPositions.Add(place);
        }
        return pooler;
    }

    /// <summary>A shipped building as a dynamic voxel object standing on the ground at
    /// <paramref name="position"/>, turned by <paramref name="yaw"/>; its mesh collider carries a voxel
    /// collider, so what rams it loses voxels too.</summary>
    internal static DynamicVoxelObj Building(VoxelManager manager, string path, Vector3 position, float yaw)
    {
        var root = new GameObject(path);
        root.transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        var voxels = root.AddComponent<DynamicVoxelObj>();
        voxels.objectScale = BuildingVoxelSize;
        voxels.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        voxels.calculateVoxelCount = true;
        voxels.QuickSetup(manager);
        // Emptied, a building only switches off, so the rebuilder can put it up again.
        voxels.meshSettings = BuildingMeshSettings;
        var hit = voxels.targetCollider!.gameObject.AddComponent<VoxCollider>();
        hit.minCollisionRelative = 3f;
        hit.destructionRadius = 0.6f;
        hit.useObjScale = true;
        root.AddComponent<VoxFileDataProvider>().modelPath = path;
        return voxels;
    }

    private static readonly MeshSettingsObj BuildingMeshSettings = new()
    {
        mesherType = MeshSettingsObj.MeshCalculationType.Parallel3,
        emptyAction = MeshSettingsObj.EmptyAction.Deactive,
    };

    internal static VoxelManager Manager(StreamingAssetsArchive archive)
    {
        var managerObject = new GameObject("Voxel Manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VoxelManager>();
        manager.archive = archive;
        manager.standardMaterial = new Material("Voxels");
        manager.standardCollider = VoxelManager.ColliderType.Standard;
        manager.standardMeshSettings = new MeshSettingsObj { mesherType = MeshSettingsObj.MeshCalculationType.Parallel3 };
        DebrisTemplates.Configure(manager, debrisLifetime: 5f, loosePartLifetime: 20f);
        // A ram removes thousands of cells; a handful of chunks flies off (the rest turns to dust), so a
        // street of crashes keeps the physics to a few hundred bodies.
        var settings = manager.standardDynamicSettings!;
        settings.defaultSphereSettings = new SphereFragmenterData { minSphereRadius = 6, maxSphereRadius = 12, fragmentCover = 0.03f };
        settings.maxFragmentsPerFrame = 4;
        // Debris flies through the vehicles: spawned where a vehicle's front is buried in a wall, it
        // would start deep inside the vehicle's hull, the costliest contact there is.
        settings.fragmentPrefab!.layer = DebrisLayer;
        settings.voxelPrefab!.layer = DebrisLayer;
        Physics.IgnoreLayerCollision(DebrisLayer, TrafficVehicles.VehicleLayer);
        managerObject.SetActive(true);
        DestructionRehearsal.Add(manager, BuildingMeshSettings, BuildingVoxelSize);
        return manager;
    }

    /// <summary>Sun, a grass field, the street with its lanes and pavements.</summary>
    internal static void World()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(50f, -40f, 0f);
        sun.AddComponent<Light>().shadowDistance = 140f;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreatePlane(600f, new Color(0.42f, 0.58f, 0.33f));
        ground.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var collider = ground.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, -0.5f, 0);
        collider.size = new Vector3(600f, 1f, 600f);

        float length = CrashRow - StreetStart + 30f;
        float middle = (CrashRow + StreetStart) * 0.5f + 10f;
        Strip("Street", new Vector3(middle, 0.01f, 0f), new Vector3(length, 0.02f, 12f), new Color(0.23f, 0.24f, 0.26f));
        Strip("Pavement", new Vector3(middle, 0.06f, -7.5f), new Vector3(length, 0.12f, 3f), new Color(0.62f, 0.6f, 0.56f));
        Strip("Pavement", new Vector3(middle, 0.06f, 7.5f), new Vector3(length, 0.12f, 3f), new Color(0.62f, 0.6f, 0.56f));
        foreach (float z in new[] { -1.75f, 1.75f })
            for (float x = StreetStart; x < CrashRow - 4f; x += 6f)
                Strip("Lane Mark", new Vector3(x + 1.5f, 0.025f, z), new Vector3(3f, 0.01f, 0.18f), new Color(0.92f, 0.9f, 0.8f));
    }

    /// <summary>A flat box drawn on the ground; the ground's own collider carries what drives on it.</summary>
    private static void Strip(string name, Vector3 centre, Vector3 size, Color color)
    {
        var strip = new GameObject(name);
        strip.transform.position = centre;
        strip.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(size, color);
        strip.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>The helicopter circling above the street: its body, the main rotor on the mast spinning
    /// about its local y and the tail rotor spinning about its local x, the latter turned so that x is
    /// the helicopter's side.</summary>
    internal static RotatVertushka Helicopter(VoxelManager manager, StreamingAssetsArchive archive)
    {
        const string path = "aircraft/helicopter";
        const float voxelSize = 0.1f;
        var assembly = VoxAssembly.Read(archive, path);
        var body = assembly.Single("body");
        var root = new GameObject("Helicopter");
        var patrol = root.AddComponent<HelicopterPatrol>();
        patrol.center = new Vector3(CrashRow - 10f, 0f, 0f);
        patrol.radius = 28f;
        patrol.height = 21f;
        patrol.speed = 9f;
        // Mid-body at the origin, so the helicopter turns about itself.
        var middle = new Vector3(body.Origin.x + body.Size.x * 0.5f, body.Origin.y + body.Size.y * 0.5f, body.Origin.z + body.Size.z * 0.5f);

        Part(root.transform, "Body", body, Quaternion.Identity);
        var main = Part(root.transform, "Main Rotor", assembly.Single("main_rotor"), Quaternion.Identity);
        // Turned so that its local x, about which it spins, is the helicopter's z.
        var tail = Part(root.transform, "Tail Rotor", assembly.Single("tail_rotor"), Rotations.Euler(0f, -90f, 0f));

        var spinner = root.AddComponent<RotatVertushka>();
        spinner.vertushka = tail;
        spinner.vertushka2 = main;
        spinner.rotationSpeed = 21f;

        var sound = root.AddComponent<AudioSource>();
        sound.clip = SoundBank.Get("rotor_loop");
        sound.loop = true;
        sound.spatialBlend = 1f;
        sound.minDistance = 10f;
        sound.maxDistance = 160f;
        sound.volume = 0.6f;
        patrol.rotorSound = sound;
        return spinner;

        GameObject Part(Transform parent, string name, VoxAssembly.Part part, Quaternion turn)
        {
            var centre = new Vector3(part.Origin.x + part.Size.x * 0.5f, part.Origin.y + part.Size.y * 0.5f, part.Origin.z + part.Size.z * 0.5f);
            var pivot = new GameObject(name);
            pivot.transform.SetParent(parent, false);
            pivot.transform.SetLocalPositionAndRotation((centre - middle) * voxelSize, turn);
            var model = new GameObject("Model");
            model.transform.SetParent(pivot.transform, false);
            model.transform.localRotation = Quaternion.Conjugate(turn);
            var voxels = model.AddComponent<VoxelObjBase>();
            voxels.objectScale = voxelSize;
            voxels.pivotPlacement = new Vector3(0.5f);
            var mesh = new GameObject("Voxel Mesh");
            mesh.transform.SetParent(model.transform, false);
            voxels.targetFilter = mesh.AddComponent<MeshFilter>();
            mesh.AddComponent<MeshRenderer>().material = manager.standardMaterial;
            voxels.meshSettings = new MeshSettingsObj { useThreadedCollisionBaking = false };
            var provider = model.AddComponent<VoxFileDataProvider>();
            provider.modelPath = path;
            provider.modelIndex = part.ModelIndex;
            return pivot;
        }
    }

    private static void Camera(RotatVertushka spinner)
    {
        var cameraObject = new GameObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
        // Above the street's near side, looking along it at the row of buildings across its end.
        var eye = new Vector3(6f, 15f, -30f);
        cameraObject.transform.SetPositionAndRotation(eye, Rotations.LookRotation(new Vector3(CrashRow, 3f, 2f) - eye, Vector3.UnitY));
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        cameraObject.AddComponent<AudioListener>();
        var free = cameraObject.AddComponent<FreeFlyCamera>();
        var follow = cameraObject.AddComponent<CameraFollow>();
        // Behind and above the car (its front is +x), a little to its left.
        follow.offset = new Vector3(-11f, 4.5f, 3f);
        follow.translateSpeed = 2.5f;
        follow.rotationSpeed = 6f;
        follow.enabled = false;
        cameraObject.AddComponent<FpsCounter>().y = 40;

        var canvas = DemoUi.Canvas();
        DemoUi.HelpLine(canvas.transform, TrafficView.HelpText);
        var status = DemoUi.Label(canvas.transform, "Free view", 28f, 20);
        status.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -44f), new Vector2(700f, 28f));
        var view = cameraObject.AddComponent<TrafficView>();
        view.freeView = free;
        view.follow = follow;
        view.status = status;
        view.spinners.Add(spinner);
    }
}

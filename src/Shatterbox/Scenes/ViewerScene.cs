/*
 * Builds the scene in one pass from Build, with no state kept between calls. The voxel manager is
 * made first because each voxel object is set up against it; light, camera and ground follow.
 * ShippedModels then feeds the row layout one model at a time, and AddModel turns each into an
 * object whose voxels come from a provider component attached through a callback. The coloured
 * cubes take the same path with a generating provider in place of a file.
 */
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cameras;
using Shatterbox.Game.Interface;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>Every shipped model standing on the ground as a voxel object, a few generated cubes,
/// and some models dropped from a height that fall and come to rest. Fly with WASD and the mouse.</summary>
internal static class ViewerScene
{
    /// <summary>Edge length of one voxel in scene units.</summary>
    public const float VoxelSize = 0.1f;

    /// <summary>
    /// Free space in scene units between neighbours in a row; rows are kept twice this far apart.
    /// </summary>
    private const float gap = 2f;

    /// <summary>Models dropped as dynamic bodies instead of standing still.</summary>
    private static readonly HashSet<string> dropped = ["vehicles/car", "props/barrel", "props/crates"];

    public static void Build() => Build(StreamingAssetsArchive.Default, demoDestruction: false);

    public static void BuildWithDestructionDemo() => Build(StreamingAssetsArchive.Default, demoDestruction: true);

    /// <summary>
    /// Models are placed in the order the archive lists them, so adding or removing an entry shifts
    /// those after it.
    /// </summary>
    public static void Build(StreamingAssetsArchive archive, bool demoDestruction = false)
    {
        var manager = CreateManager(archive);
        AddSun();
        AddCamera();
        AddGround();

        // x and z are the near corner of the next free place, counted from the row's start;
        // rowDepth is the deepest model in the row so far.
        float x = 0f;
        float z = 0f;
        float rowDepth = 0f;
        const float rowWidth = 60f;
        foreach (var (path, index, size) in ShippedModels(archive))
        {
            var extent = size.ToVector3() * VoxelSize;
            // Wraps when the model would cross the row's end: at x = 55 a model 6 wide would reach
            // 61, past 60. The x > 0 test lets a model wider than a whole row stand alone instead
            // of leaving an empty row before it.
            if (x > 0 && x + extent.X > rowWidth)
            {
                x = 0;
                z += rowDepth + gap * 2;
                rowDepth = 0;
            }
            bool drop = dropped.Contains(path);
            // The pivot is the middle of the model's base, hence the half extents; subtracting
            // half the row width centres rows on x = 0. Dropped models of one file start at 6, 9,
            // 12 and so on, staggered by index.
            var position = new Vector3(x + extent.X * 0.5f - rowWidth * 0.5f, drop ? 6f + index * 3f : 0f, z + extent.Z * 0.5f);
            AddModel(manager, $"{path} #{index}", position, drop, provider =>
            {
                var file = provider.gameObject.AddComponent<VoxFileDataProvider>();
                file.modelPath = path;
                file.modelIndex = index;
            });
            x += extent.X + gap;
            rowDepth = MathF.Max(rowDepth, extent.Z);
        }

        Color[] cubeColors = [new(0.85f, 0.3f, 0.25f), new(0.3f, 0.6f, 0.9f), new(0.95f, 0.8f, 0.3f)];
        for (int i = 0; i < cubeColors.Length; i++)
        {
            var color = cubeColors[i];
            // The cubes stand 6 units left of the rows' edge, at x = -36; only the third is
            // dropped.
            AddModel(manager, $"Cube {i}", new Vector3(-rowWidth * 0.5f - 6f, i == 2 ? 8f : 0f, i * 5f), drop: i == 2, target =>
            {
                var cube = target.gameObject.AddComponent<VoxCubeDataProvider>();
                // Edges of 20, 26 and 32 voxels, or 2, 2.6 and 3.2 units. The loop shares one i
                // among its callbacks, which is right only because AddModel runs the callback
                // before it returns.
                cube.cubeSize = 20 + i * 6;
                cube.cubeColor = color;
            });
        }

        if (demoDestruction) new GameObject("Destruction Demo").AddComponent<DestructionDemo>();
    }

    /// <summary>(path without extension, model index, size) of every model outside the demo folder.</summary>
    internal static IEnumerable<(string path, int index, Int3 size)> ShippedModels(StreamingAssetsArchive archive)
    {
        // Runs lazily: each file is read and parsed only when the caller's loop reaches it. Sizes
        // are in voxels.
        foreach (string entry in archive.List())
        {
            if (!entry.EndsWith(".vox", StringComparison.Ordinal) || entry.StartsWith("demo/", StringComparison.Ordinal)) continue;
            var bytes = archive.ReadAllBytes(entry);
            // A missing or unreadable entry is skipped silently, so one bad file does not stop the
            // scene.
            if (bytes is null || !VoxReader.TryRead(bytes, entry, out var file, out _)) continue;
            // Cuts the four characters of ".vox": "props/barrel.vox" becomes "props/barrel", the
            // form the dropped set and the file provider use.
            string path = entry[..^4];
            for (int i = 0; i < file!.models.Count; i++) yield return (path, i, file.models[i].size);
        }
    }

    private static VoxelManager CreateManager(StreamingAssetsArchive archive)
    {
        var managerObject = new GameObject("Voxel Manager");
        // Kept inactive until its fields are set, so the manager does not become active half
        // configured.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VoxelManager>();
        manager.archive = archive;
        manager.standardMaterial = new Material("Voxels");
        manager.standardCollider = VoxelManager.ColliderType.Standard;
        manager.standardMeshSettings = new MeshSettingsObj { mesherType = MeshSettingsObj.MeshCalculationType.Parallel3 };
        // A showcase: debris stays long enough to be looked at, also where software rendering draws a
        // few frames a second (a 900-frame run there lasts about two minutes of game time).
        DebrisTemplates.Configure(manager, debrisLifetime: 900f, loosePartLifetime: 1800f);
        managerObject.SetActive(true);
        return manager;
    }

    private static void AddModel(VoxelManager manager, string name, Vector3 position, bool drop, Action<VoxelObjBase> addProvider)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        var voxels = root.AddComponent<DynamicVoxelObj>();
        voxels.objectScale = VoxelSize;
        voxels.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        voxels.calculateVoxelCount = true;
        voxels.QuickSetup(manager);
        if (drop)
        {
            // Dynamic bodies collide as the hull of their mesh.
            if (voxels.targetCollider is MeshCollider collider) collider.convex = true;
            root.AddComponent<Rigidbody>().mass = 50f;
            root.transform.rotation = Rotations.Euler(0f, 25f, 12f);
        }
        // Comes last, once the object has its scale, pivot, manager and any rigid body.
        addProvider(voxels);
    }

    private static void AddSun()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.shadowDistance = 90f;
    }

    private static void AddCamera()
    {
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(-4f, 14f, -26f);
        cameraObject.transform.rotation = Rotations.Euler(22f, 12f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        cameraObject.AddComponent<FreeFlyCamera>();
        cameraObject.AddComponent<FpsCounter>().showRenderStats = true;
        cameraObject.AddComponent<VoxelStatsDisplay>();
    }

    private static void AddGround()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreatePlane(400f, new Color(0.42f, 0.58f, 0.33f));
        ground.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var collider = ground.AddComponent<BoxCollider>();
        // One unit thick and centred half a unit down, so its top lies at y = 0, level with the
        // drawn plane and the base of the standing models.
        collider.center = new Vector3(0, -0.5f, 0);
        collider.size = new Vector3(400f, 1f, 400f);
    }
}

using System.Collections;
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>Runs one destruction through a small voxel object far below the scene while the scene
/// starts: the shape search, the fragmenter, the spawned debris landing on what is left, the cut-off
/// part, the rebuilt mesh and its collider bake. The runtime compiles some of that code (interface
/// calls, generic helpers) only when it first runs; without the rehearsal it did so in the frames of
/// the first crash, 10–25 ms of them. The object, a block and a part joined by a thin neck that the
/// request cuts, goes when the work is done or after <see cref="MaxFrames"/>; the rehearsal then
/// removes itself. Main thread only.</summary>
internal sealed class DestructionRehearsal : Component
{
    /// <summary>The rehearsal gives up after this many frames.</summary>
    public const int MaxFrames = 240;

    /// <summary>Far below the ground, where nothing of the scene is.</summary>
    public static readonly Vector3 Place = new(0f, -400f, 0f);

    public VoxelManager? manager;

    /// <summary>The settings the scene's own objects mesh with.</summary>
    public MeshSettingsObj? meshSettings;

    /// <summary>The request was accepted and its work has finished.</summary>
    [NonCopied] public bool done;

    [NonCopied] private DynamicVoxelObj? target;
    [NonCopied] private GameObject? floor;

    protected override void Start()
    {
        if (manager is null)
        {
            Destroy(gameObject);
            return;
        }
        // A box the debris lands on, besides the object's own surface.
        floor = new GameObject("Rehearsal Floor");
        floor.transform.position = Place + new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);

        var root = new GameObject("Rehearsal Object");
        root.transform.position = Place;
        target = root.AddComponent<DynamicVoxelObj>();
        target.objectScale = TrafficScene.BuildingVoxelSize;
        target.QuickSetup(manager);
        if (meshSettings is not null) target.meshSettings = meshSettings;
        target.AssignVoxelData(NeckedBlock(), false);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        int frames = 0;
        var voxels = target!;
        while (frames++ < MaxFrames && (voxels.meshRegenerationActive || voxels.colliderBakeActive || voxels.targetCollider is MeshCollider { sharedMesh: null }))
            yield return null;
        // The neck's middle, in world space.
        var neck = voxels.targetFilter!.transform.TransformPoint(new Vector3(6.5f, 1.5f, 1.5f) * voxels.GetSingleVoxelSize());
        bool accepted = voxels.AddDestruction(new DestructionData(DestructionData.DestructionType.Sphere, neck, Vector3.Zero, 2.5f));
        while (accepted && frames++ < MaxFrames && !VoxelWork.IsIdle(voxels)) yield return null;
        // A few frames more for the debris to land and the loose part to start.
        for (int i = 0; i < 20 && frames++ < MaxFrames; i++) yield return null;
        done = accepted && VoxelWork.IsIdle(voxels);
        Destroy(voxels.gameObject);
        if (floor is not null) Destroy(floor);
        Destroy(gameObject);
    }

    /// <summary>A 6³ block and a 4³ part joined by a neck of 3 × 3 cells and 3 long, along x.</summary>
    private static VoxelData NeckedBlock()
    {
        var length = new Int3(13, 6, 6);
        var cells = new Voxel[length.x * length.y * length.z];
        for (int z = 0; z < length.z; z++)
        for (int y = 0; y < length.y; y++)
        for (int x = 0; x < length.x; x++)
        {
            bool block = x < 6;
            bool neck = x is >= 6 and < 9 && y is >= 0 and < 3 && z is >= 0 and < 3;
            bool part = x >= 9 && y < 4 && z < 4;
            if (block || neck || part) cells[VoxelData.To1D(x, y, z, length)] = new Voxel(0, 1);
        }
        return new VoxelData(cells, [new Color(0.5f, 0.5f, 0.5f, 1f)], length);
    }
}

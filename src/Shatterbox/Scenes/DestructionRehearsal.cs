using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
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
/// the first crash, 10–25 ms of them. With a <see cref="shot"/> it first fires one copy of that
/// projectile (and of its <see cref="muzzleEffect"/>, muted) at the block, so the first shot and the
/// first hit of a player's weapon find the projectile's body, its contact with a voxel mesh, the hit
/// effect and the request it makes already run; the copy gives no point. The object, a block and a
/// part joined by a thin neck that the last request cuts, goes when the work is done or after
/// <see cref="MaxFrames"/> frames and <see cref="MaxSeconds"/> (both: the scene's own first meshes go
/// ahead of the rehearsal's, and a fast frame rate must not cut it short); the rehearsal then removes
/// itself. Main thread only.</summary>
internal sealed class DestructionRehearsal : Component
{
    /// <summary>The rehearsal gives up after this many frames.</summary>
    public const int MaxFrames = 240;

    /// <summary>... and after this many seconds of real time.</summary>
    public const double MaxSeconds = 4;

    /// <summary>Far below the ground, where nothing of the scene is.</summary>
    public static readonly Vector3 Place = new(0f, -400f, 0f);

    public VoxelManager? manager;

    /// <summary>The settings the scene's own objects mesh with.</summary>
    public MeshSettingsObj? meshSettings;

    /// <summary>Edge length of the object's voxels: the scene's own, so the fragments are the size the
    /// scene's are.</summary>
    public float voxelSize = TrafficScene.BuildingVoxelSize;

    /// <summary>A projectile template (a <see cref="Bullet"/> with its body) fired once at the object
    /// before the neck is cut; none skips the shot.</summary>
    public GameObject? shot;

    /// <summary>The muzzle effect that goes with <see cref="shot"/>, copied once with its sound muted.</summary>
    public GameObject? muzzleEffect;

    /// <summary>The requests were accepted and their work has finished (the shot's too, when one was given).</summary>
    [NonCopied] public bool done;

    /// <summary>Cells the rehearsal's requests removed, the shot's and the neck's.</summary>
    [NonCopied] public int removedCells;

    /// <summary>Frames from the rehearsal's start to its end, for the scene's start-up log.</summary>
    [NonCopied] public int frames;

    [NonCopied] private DynamicVoxelObj? target;
    [NonCopied] private long startedAt;
    [NonCopied] private GameObject? floor;
    [NonCopied] private GameObject? muzzleHolder;

    /// <summary>Adds a rehearsal to the scene being built, on its voxel manager; it starts with the scene's
    /// first frame.</summary>
    public static DestructionRehearsal Add(VoxelManager manager, MeshSettingsObj? meshSettings, float voxelSize,
        GameObject? shot = null, GameObject? muzzleEffect = null)
    {
        var rehearsal = new GameObject("Destruction Rehearsal").AddComponent<DestructionRehearsal>();
        rehearsal.manager = manager;
        rehearsal.meshSettings = meshSettings;
        rehearsal.voxelSize = voxelSize;
        rehearsal.shot = shot;
        rehearsal.muzzleEffect = muzzleEffect;
        return rehearsal;
    }

    protected override void Start()
    {
        startedAt = Stopwatch.GetTimestamp();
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
        target.objectScale = voxelSize;
        target.QuickSetup(manager);
        if (meshSettings is not null) target.meshSettings = meshSettings;
        target.AssignVoxelData(NeckedBlock(), false);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var voxels = target!;
        voxels.onVoxelsRemoved += removed => removedCells += removed.Length;
        while (InTime() && (voxels.meshRegenerationActive || voxels.colliderBakeActive || voxels.targetCollider is MeshCollider { sharedMesh: null }))
            yield return null;
        var cell = voxels.GetSingleVoxelSize();
        var local = voxels.targetFilter!.transform;
        bool shotCarved = shot is null;
        if (shot is not null)
        {
            // Straight down onto the block's top, from high enough that the body flies a few steps.
            var top = local.TransformPoint(new Vector3(3f, 6f, 3f) * cell);
            var from = top + new Vector3(0f, 1.5f, 0f);
            Fire(from, Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            int before = removedCells;
            while (InTime() && removedCells == before) yield return null;
            while (InTime() && !VoxelWork.IsIdle(voxels)) yield return null;
            shotCarved = removedCells > before;
        }
        // The neck's middle, in world space.
        var neck = local.TransformPoint(new Vector3(6.5f, 1.5f, 1.5f) * cell);
        bool accepted = voxels.AddDestruction(new DestructionData(DestructionData.DestructionType.Sphere, neck, Vector3.Zero, 2.5f));
        while (accepted && InTime() && !VoxelWork.IsIdle(voxels)) yield return null;
        // A few frames more for the debris to land and the loose part to start.
        for (int i = 0; i < 20 && InTime(); i++) yield return null;
        done = accepted && shotCarved && VoxelWork.IsIdle(voxels);
        Log.Info($"Start-up destruction rehearsal {(done ? "done" : "given up")} after {frames} frames, {Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:0} ms.");
        Destroy(voxels.gameObject);
        if (floor is not null) Destroy(floor);
        if (muzzleHolder is not null) Destroy(muzzleHolder);
        Destroy(gameObject);
    }

    /// <summary>Counts a frame of the rehearsal; false once both its frames and its time are used up.</summary>
    private bool InTime() => frames++ < MaxFrames || Stopwatch.GetElapsedTime(startedAt).TotalSeconds < MaxSeconds;

    /// <summary>One copy of the projectile, a rehearsal's (no point, no sound), and one of the muzzle
    /// effect, woken under an inactive holder so its sound is muted before it plays.</summary>
    private void Fire(Vector3 from, Quaternion rotation)
    {
        var projectile = Instantiate(shot!, from, rotation);
        foreach (var bullet in projectile.GetComponentsInChildren<Bullet>(includeInactive: true)) bullet.playerShot = false;
        projectile.SetActive(true);
        if (muzzleEffect is null) return;
        var holder = muzzleHolder = new GameObject("Rehearsal Muzzle");
        holder.SetActive(false);
        holder.transform.position = from;
        var effect = Instantiate(muzzleEffect, from, rotation, holder.transform);
        foreach (var sound in effect.GetComponentsInChildren<AudioSource>(includeInactive: true)) sound.mute = true;
        effect.SetActive(true);
        holder.SetActive(true);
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

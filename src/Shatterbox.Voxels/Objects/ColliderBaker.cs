using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Objects;

/// <summary>Bakes a mesh collider's collision mesh on a worker: <see cref="BakeCollider"/> schedules,
/// the owner polls <see cref="isCompleted"/> once per frame and then calls <see cref="FinishBaking"/>.
/// One bake at a time; main thread only. Owns no native buffers, only the job; the job reaches its
/// mesh through the reference it carries, and the baked data waits on that mesh for the collider.</summary>
public sealed class ColliderBaker : VoxelJob
{
    public ColliderBakeJob bakeJob;
    public JobHandle handle;
    public MeshCollider? collider;
    public Mesh? mesh;

    /// <summary>Schedules the bake of <paramref name="m"/> for <paramref name="mc"/> with the
    /// collider's current convex flag and cooking flags. Does nothing when either is missing.</summary>
    public void BakeCollider(MeshCollider? mc, Mesh? m)
    {
        FrameThread.Assert("ColliderBaker.BakeCollider");
        if (mc is null || m is null) return;
        collider = mc;
        mesh = m;
        bakeJob.bakeInfo = new MeshBakeInformation(m.GetInstanceID(), mc.convex ? (byte)1 : (byte)0, mc.cookingOptions);
        bakeJob.mesh = m;
        handle = bakeJob.Schedule();
    }

    /// <summary>Non-blocking; a baker that never scheduled counts as completed.</summary>
    public bool isCompleted() => handle.IsCompleted;

    /// <summary>Waits for the bake and gives the collider, if it still exists, the baked mesh.</summary>
    public void FinishBaking()
    {
        FrameThread.Assert("ColliderBaker.FinishBaking");
        handle.Complete();
        if (SceneObject.IsAlive(collider)) collider!.sharedMesh = mesh;
    }

    protected override void DisposeAll() => handle.Complete();
}

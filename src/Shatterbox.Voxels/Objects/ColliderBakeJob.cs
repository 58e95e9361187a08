using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Objects;

/// <summary>Bakes the collision data of one mesh on a worker, so that assigning the mesh to its
/// collider afterwards costs almost nothing on the main thread. The job carries the mesh itself; a
/// job that carries only <see cref="bakeInfo"/> finds its mesh by the instance id there. The main
/// thread leaves the mesh unchanged until the job has completed.</summary>
[CallableFromWorker]
public struct ColliderBakeJob : IJob
{
    public MeshBakeInformation bakeInfo;

    /// <summary>The mesh to bake, the one <see cref="bakeInfo"/> names by id.</summary>
    public Mesh? mesh;

    public readonly void Execute()
    {
        bool convex = bakeInfo.Convex == 1;
        if (mesh is not null) Physics.BakeMesh(mesh, convex, bakeInfo.CookingOptions);
        else Physics.BakeMesh(bakeInfo.InstanceID, convex, bakeInfo.CookingOptions);
    }
}

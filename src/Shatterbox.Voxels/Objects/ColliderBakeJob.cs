using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;

namespace Shatterbox.Voxels.Objects;

/// <summary>Bakes the collision data of one mesh on a worker, so that assigning the mesh to its
/// collider afterwards costs almost nothing on the main thread.</summary>
[CallableFromWorker]
public struct ColliderBakeJob : IJob
{
    public MeshBakeInformation bakeInfo;

    public readonly void Execute() =>
        Physics.BakeMesh(bakeInfo.InstanceID, bakeInfo.Convex == 1, bakeInfo.CookingOptions);
}

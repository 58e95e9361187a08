using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;

namespace Shatterbox.Voxels.Loading;

// Standard settings of the destruction subsystem, handed out by the isolated and dynamic voxel
// objects' quick setup.
public sealed partial class VoxelManager
{
    /// <summary>Isolation settings given by the isolated objects' quick setup.</summary>
    public IsoSettings? standardIsolationSettings;

    /// <summary>Destruction settings given by the dynamic objects' quick setup.</summary>
    public DynSettings? standardDynamicSettings;
}

using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>Whether a voxel object may be cleared, reloaded or deactivated now without cutting off
/// one of its jobs.</summary>
internal static class VoxelWork
{
    public static bool IsIdle(DynamicVoxelObj voxels) =>
        !(voxels.destructionActive || voxels.fragmenterActive || voxels.fragmentProcessingActive || voxels.meshRegenerationActive
          || voxels.colliderBakeActive || voxels.isolationPending);
}

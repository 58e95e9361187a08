using Shatterbox.Engine.Scene;

namespace Shatterbox.Voxels.Loading;

/// <summary>One entry of the voxel manager's fragment pools: which template to keep ready and how many
/// inactive copies of it. Authored data, copied with the manager.</summary>
[Serializable]
public sealed class PooledFragments
{
    /// <summary>The object template to pool.</summary>
    public GameObject? prefab;

    /// <summary>Inactive copies to keep ready; 0 or less means no pool.</summary>
    public int instanceCount;
}

using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Destruction.Fragmenters;

namespace Shatterbox.Voxels.Destruction;

/// <summary>Destruction settings shared by many dynamic voxel objects: what becomes of the volume a hit
/// removes, the fragment templates, the fragmenters' default settings and the spawn pacing.</summary>
public sealed class DynSettings
{
    public enum DestructionMode
    {
        /// <summary>The cells just disappear.</summary>
        Remove = 0,
        /// <summary>All removed voxels fly off as one fragment.</summary>
        SingleFragment = 1,
        /// <summary>Random sphere-shaped chunks of the removed voxels fly off.</summary>
        SphereBasedFragments = 2,
        /// <summary>A share of the removed voxels flies off as single-voxel fragments.</summary>
        VoxelFragment = 3,
    }

    public DestructionMode destructionMode = DestructionMode.SphereBasedFragments;

    /// <summary>Template of a fragment that carries its own grid; it must carry a voxel object.</summary>
    public GameObject? fragmentPrefab;

    /// <summary>Template of a fragment that is one voxel: a unit cube, scaled to the voxel size.</summary>
    public GameObject? voxelPrefab;

    /// <summary>Used when a request brings no sphere-fragmenter settings.</summary>
    public SphereFragmenterData? defaultSphereSettings = new();

    /// <summary>Used when a request brings no voxel-fragmenter settings.</summary>
    public VoxelFragmenterData? defaultVoxelSettings = new();

    /// <summary>Fragments spawned per frame after the first, which takes one more; 0 spawns all at
    /// once and a negative value counts as its absolute value.</summary>
    public int maxFragmentsPerFrame = 20;
}

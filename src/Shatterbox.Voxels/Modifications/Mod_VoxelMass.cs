using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Modifications;

/// <summary>Gives the scene object's rigid body a mass of <see cref="voxelMass"/> per filled voxel. The
/// mass follows assignments of new voxel data (such as a fragment receiving its grid); destructions
/// change the grid in place and leave the mass as it was.</summary>
public sealed class Mod_VoxelMass : VoxModification
{
    /// <summary>Mass of one filled voxel.</summary>
    public float voxelMass = 0.05f;

    /// <summary>The rigid body on this scene object when the component was created.</summary>
    [NonCopied] private Rigidbody? rb;

    protected override void Awake()
    {
        base.Awake();
        rb = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (targetObj is null) return;
        targetObj.onVoxeldataChanged += OnVoxeldataChanged;
        if (targetObj.CurrentVoxelData is { } data) OnVoxeldataChanged(data);
    }

    /// <summary>Sets the mass from the filled voxels of <paramref name="data"/>.</summary>
    public void OnVoxeldataChanged(VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (rb is null || rb.isDestroyed) return;
        if (!(voxelMass > 0f))
        {
            Log.Warning($"Mod_VoxelMass needs a positive voxelMass, not {voxelMass}; the mass stays {rb.mass}.", this);
            return;
        }
        // A body cannot have zero mass; an empty grid is about to remove its object anyway.
        float mass = voxelMass * data.GetActiveVoxelCount();
        if (mass > 0f) rb.mass = mass;
    }
}

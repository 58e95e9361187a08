using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Voxels.Modifications;

/// <summary>Turns a small dynamic voxel object into brittle debris: it vetoes every destruction request,
/// and each hit either condemns the whole object (with probability <see cref="destructionPercentage"/>)
/// or knocks it away from the hit. Whether the object is small is decided once, when it starts.</summary>
public sealed class Mod_SmallFragment : VoxModification
{
    /// <summary>Objects with fewer filled voxels than this are small.</summary>
    public int thresholdVoxelCount = 150;

    /// <summary>Chance in [0, 1] that a hit destroys the object outright.</summary>
    public float destructionPercentage = 0.5f;

    /// <summary>Velocity change of a hit that does not destroy the object.</summary>
    public float destructionForce = 10f;

    [NonCopied] private bool isSmallFragment;

    /// <summary>Decided at start: the object had fewer than <see cref="thresholdVoxelCount"/> filled voxels.</summary>
    public bool IsSmallFragment => isSmallFragment;

    protected override void Start()
    {
        if (dyn_targetObj is not { } dynamic) return;
        int count = dynamic.CurrentVoxelData?.GetActiveVoxelCount() ?? 0;
        isSmallFragment = count < thresholdVoxelCount;
        if (isSmallFragment) dynamic.onVoxelDestruction += OnVoxelDestruction;
    }

    /// <summary>Refuses the request; then destroys the object or pushes it away from the request's
    /// <see cref="DestructionData.start"/> (still in world coordinates while the event is raised).</summary>
    public void OnVoxelDestruction(object? sender, VoxDestructionEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.BlockDestruction = true;
        if (EngineRandom.value <= destructionPercentage)
        {
            if (targetObj is not null) targetObj.objectDestructionRequested = true;
            return;
        }
        if (GetComponent<Rigidbody>() is not { } body) return;
        var direction = transform.position - e.DestructionDate.start;
        body.AddForce(PushDirection(direction) * destructionForce, ForceMode.VelocityChange);
    }
}

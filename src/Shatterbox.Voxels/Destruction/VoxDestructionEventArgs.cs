namespace Shatterbox.Voxels.Destruction;

/// <summary>Raised by a dynamic voxel object before it accepts a destruction request; a listener sets
/// <see cref="BlockDestruction"/> to refuse it.</summary>
public sealed class VoxDestructionEventArgs : EventArgs
{
    public VoxDestructionEventArgs(DestructionData destructionDate)
    {
        DestructionDate = destructionDate;
    }

    /// <summary>Set to veto the request.</summary>
    public bool BlockDestruction { get; set; }

    /// <summary>The request, still in world coordinates while the event is raised.</summary>
    public DestructionData DestructionDate { get; set; }
}

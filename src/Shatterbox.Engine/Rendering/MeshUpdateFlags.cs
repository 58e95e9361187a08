namespace Shatterbox.Engine.Rendering;

/// <summary>What applying new mesh data may skip. Meshes built by worker jobs pass all four (15):
/// the job already wrote valid indices and the bounds.</summary>
[Flags]
public enum MeshUpdateFlags
{
    Default = 0,
    DontValidateIndices = 1,
    DontResetBoneBounds = 2,
    DontNotifyMeshUsers = 4,
    DontRecalculateBounds = 8,
}

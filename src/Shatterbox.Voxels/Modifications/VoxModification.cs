using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Modifications;

/// <summary>Base of the components that sit beside a voxel object on the same scene object (typically a
/// fragment template) and react to its events. The voxel object is looked up once, when the component
/// is created; modifications subscribe when they start and never unsubscribe, living and dying with
/// their scene object. Main thread only.</summary>
public abstract class VoxModification : Component
{
    /// <summary>The voxel object on the same scene object, or null when there is none.</summary>
    [NonCopied] protected VoxelObjBase? targetObj;

    /// <summary><see cref="targetObj"/> when it is a dynamic voxel object, else null.</summary>
    protected DynamicVoxelObj? dyn_targetObj => targetObj as DynamicVoxelObj;

    protected override void Awake() => targetObj = GetComponent<VoxelObjBase>();

    /// <summary><paramref name="direction"/> scaled to length 1, or zero when it is 0.00001 long or
    /// shorter, so that a body sitting on the hit point is not pushed in a made-up direction.</summary>
    protected static Vector3 PushDirection(Vector3 direction)
    {
        float length = direction.Length();
        return length > 0.00001f ? direction / length : Vector3.Zero;
    }
}

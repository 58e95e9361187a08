using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Tools;

/// <summary>Makes any physical body (a thrown ball, a car part, a falling fragment) destroy voxels where
/// it strikes a dynamic voxel object fast enough, with a destruction sound. Whether the object accepts the
/// request does not matter: the sound plays either way.
///
/// <para>Lives in the game rather than beside the voxel tools because it plays through
/// <see cref="SoundDistructive"/>, which the voxel layer cannot see.</para></summary>
public sealed class VoxCollider : Component
{
    /// <summary>Slowest contact speed that destroys anything.</summary>
    public float minCollisionRelative = 1f;

    /// <summary>Range of the request in cells, or in world units with <see cref="useObjScale"/>.</summary>
    public float destructionRadius = 10f;

    /// <summary>Scale the range by a tenth of the contact speed.</summary>
    public bool useRelativeVelocity;

    /// <summary>Read <see cref="destructionRadius"/> in world units: the range is divided by the target's voxel size.</summary>
    public bool useObjScale;

    public DestructionData.DestructionType destructionType = DestructionData.DestructionType.Sphere;

    [NonCopied] private SoundDistructive? soundPlay;

    protected override void Start() => soundPlay = SoundDistructive.Instance;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>One contact of this object's body, seen from it.</summary>
    internal void OnContact(Collision collision)
    {
        if (collision.gameObject.GetComponentInParent<DynamicVoxelObj>() is not { } target) return;
        float speed = collision.relativeVelocity.Length();
        if (speed < minCollisionRelative) return;
        if (collision.contactCount == 0) return;

        float range = destructionRadius;
        if (useRelativeVelocity) range *= speed * 0.1f;
        if (useObjScale) range /= target.GetSingleVoxelSize();

        if (SceneObject.IsAlive(soundPlay)) soundPlay!.PlaySound(gameObject);

        var contact = collision.GetContact(0);
        target.AddDestruction(new DestructionData(destructionType, contact.point, contact.point - range * contact.normal, range));
    }
}

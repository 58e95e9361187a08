using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Game.Tools;

/// <summary>Makes any physical body (a thrown ball, a car part, a falling fragment) destroy voxels where
/// it strikes a dynamic voxel object fast enough, with a destruction sound. Whether the object accepts the
/// request does not matter: the sound plays either way. Requests go through <see cref="ImpactPacer"/>, so
/// a wave of impacts is carved over a few frames.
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
        if (!VoxelHit.TryBuild(collision, minCollisionRelative, destructionRadius, useRelativeVelocity, useObjScale, destructionType,
                out var target, out var request))
        {
            return;
        }
        if (SceneObject.IsAlive(soundPlay)) soundPlay!.PlaySound(gameObject);
        ImpactPacer.Submit(target, request);
    }
}

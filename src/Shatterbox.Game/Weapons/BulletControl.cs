using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Score;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Game.Weapons;

/// <summary>A self-propelled projectile: flies straight at the length of <see cref="initialVelocity"/>
/// without gravity and reacts only to voxel objects. It is removed only by a voxel hit; any other
/// contact leaves it to bounce on as the physics lets it.</summary>
public sealed class BulletControl : Component
{
    [NonCopied] private ScoreControl? _scoreControl;

    public float minCollisionRelative = 1f;

    public float destructionRadius = 10f;

    public bool useRelativeVelocity;

    public bool useObjScale;

    [NonCopied] private SoundDistructive? _soundDistructive;

    public DestructionData.DestructionType destructionType = DestructionData.DestructionType.Sphere;

    /// <summary>Only its length is used: the launch speed along the projectile's forward.</summary>
    public Vector3 initialVelocity = new(0f, 0f, 50f);

    [NonCopied] private Rigidbody? rb;

    [NonCopied] private bool spent;

    protected override void Start()
    {
        _scoreControl = ScoreControl.Instance;
        _soundDistructive = SoundDistructive.Instance;
        rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = transform.forward * initialVelocity.Length();
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    internal void OnContact(Collision collision)
    {
        if (spent) return;
        if (!VoxelHit.TryBuild(collision, minCollisionRelative, destructionRadius, useRelativeVelocity, useObjScale, destructionType,
                out var target, out var request))
        {
            return;
        }
        spent = true;
        target.AddDestruction(request);
        if (SceneObject.IsAlive(_soundDistructive)) _soundDistructive!.PlaySound(gameObject);
        if (SceneObject.IsAlive(_scoreControl)) _scoreControl!.AddScore(1);
        Destroy(gameObject);
    }
}

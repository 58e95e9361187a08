using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Score;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Game.Weapons;

/// <summary>The projectile a weapon fires. Its first contact carves the voxel object it strikes (one
/// point and one destruction sound, accepted or not), damages a <see cref="Health"/>, pushes a rigid
/// body, shows the hit effect and removes the projectile, whatever it struck.</summary>
public sealed class Bullet : Component
{
    public enum Type
    {
        /// <summary>Moved by whoever launched it, not by this component.</summary>
        Normal = 0,
        /// <summary>Pushed forward once at start with <see cref="force"/> × <see cref="velocity"/>.</summary>
        Physics = 1,
    }

    [NonCopied] private ScoreControl? _scoreControl;

    /// <summary>Launch speed factor of a <see cref="Type.Physics"/> projectile.</summary>
    public float velocity;

    /// <summary>Carried with the template; nothing reads it.</summary>
    public float gravity;

    /// <summary>Dealt to a <see cref="Health"/>; the weapon overwrites it with its mode's damage.</summary>
    public float damage = 1f;

    /// <summary>Push factor; the weapon overwrites it with its mode's force.</summary>
    public float force;

    /// <summary>Radius of the guide sphere drawn while editing.</summary>
    public float collisionSize;

    /// <summary>Lifetime in seconds; 0 never expires on its own.</summary>
    public float timer;

    /// <summary>Slowest contact speed that carves.</summary>
    public float minCollisionRelative = 1f;

    [NonCopied] private SoundDistructive? _soundDistructive;

    /// <summary>Range of the request in cells, or world units with <see cref="useObjScale"/>.</summary>
    public float destructionRadius = 10f;

    public bool useRelativeVelocity;

    public bool useObjScale;

    public DestructionData.DestructionType destructionType = DestructionData.DestructionType.Sphere;

    public Type type = Type.Normal;

    /// <summary>False for a copy fired by the game itself (a start-up rehearsal of the hit): it carves
    /// and shows its effect like any round but gives no point and makes no sound.</summary>
    public bool playerShot = true;

    /// <summary>Offset of the guide sphere in the projectile's own frame.</summary>
    public Vector3 collisionOffset;

    /// <summary>Carried with the template; nothing reads it.</summary>
    public int collisionLayer;

    /// <summary>Spawned at the projectile on contact, for 10 s.</summary>
    public GameObject? fx_Hit;

    /// <summary>Spawned at the projectile when its lifetime runs out, for 10 s.</summary>
    public GameObject? fx_Die;

    private float time;

    [NonCopied] private Rigidbody? rig;

    /// <summary>Set by the first contact: the projectile is on its way out, and a second contact
    /// in the same step (removal happens at the end of the frame) must not score again.</summary>
    [NonCopied] private bool spent;

    protected override void Start()
    {
        _scoreControl = ScoreControl.Instance;
        _soundDistructive = SoundDistructive.Instance;
        rig = GetComponent<Rigidbody>();
        if (type == Type.Physics && rig is not null)
        {
            rig.AddForce(transform.forward * force * velocity * GameTime.deltaTime * 100f, ForceMode.Force);
        }
    }

    protected override void Update()
    {
        if (timer == 0f || spent) return;
        time += GameTime.deltaTime;
        if (time <= timer) return;
        spent = true;
        Spawn(fx_Die);
        Destroy(gameObject);
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>One contact of this projectile's body, seen from it.</summary>
    internal void OnContact(Collision collision)
    {
        if (spent) return;
        spent = true;
        if (VoxelHit.TryBuild(collision, minCollisionRelative, destructionRadius, useRelativeVelocity, useObjScale, destructionType,
                out var target, out var request))
        {
            target.AddDestruction(request);
            if (playerShot && SceneObject.IsAlive(_scoreControl)) _scoreControl!.AddScore(1);
            if (playerShot && SceneObject.IsAlive(_soundDistructive)) _soundDistructive!.PlaySound(gameObject);
        }
        collision.gameObject.GetComponentInParent<Health>()?.Damage(damage);
        // The push goes along the projectile's flight, the way the shot was aimed.
        if (collision.gameObject.GetComponentInParent<Rigidbody>() is { } body)
        {
            body.AddForce(transform.forward * force * 50f, ForceMode.Force);
        }
        Spawn(fx_Hit);
        Destroy(gameObject);
    }

    private void Spawn(GameObject? effect)
    {
        if (effect is null) return;
        Destroy(Instantiate(effect, transform.position, transform.rotation), 10f);
    }
}

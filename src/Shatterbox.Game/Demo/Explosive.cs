using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Audio;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Demo;

/// <summary>The charge of a thrown bomb. <see cref="explosionDelay"/> seconds of game time after it
/// starts it sends one destruction request, centred on itself, to every dynamic voxel object with a
/// collider within <see cref="explosionRadius"/>, plays the destruction sound, leaves a copy of
/// <see cref="fxExplosion"/> and removes its own object, all in one frame. It awards no points itself.</summary>
public sealed class Explosive : Component
{
    /// <summary>Seconds of game time from start to detonation.</summary>
    public float explosionDelay;

    [NonCopied] private float explosionTime;

    /// <summary>The explosion effect, expected to remove itself.</summary>
    public GameObject? fxExplosion;

    /// <summary>Radius in world units of the search for colliders.</summary>
    public float explosionRadius = 10f;

    /// <summary>Range in cells of each request: the sphere radius or the cube half extent.</summary>
    public float explosionForce = 20f;

    [NonCopied] private SoundDistructive? soundDistr;

    /// <summary><see cref="DestructionData.DestructionType.Sphere"/> sends sphere requests; the other
    /// kinds send cube requests.</summary>
    public DestructionData.DestructionType destructionType = DestructionData.DestructionType.Sphere;

    protected override void Start()
    {
        soundDistr = SoundDistructive.Instance;
        explosionTime = GameTime.time + explosionDelay;
    }

    protected override void Update()
    {
        if (GameTime.time <= explosionTime) return;
        var centre = transform.position;
        foreach (var collider in Physics.OverlapSphere(centre, explosionRadius))
        {
            if (SceneObject.IsAlive(soundDistr)) soundDistr!.PlaySound(gameObject);
            if (collider.gameObject.GetComponentInParent<DynamicVoxelObj>() is not { } target) continue;
            // A target hit through several colliders takes the first request and, busy then, refuses the rest.
            if (destructionType == DestructionData.DestructionType.Sphere) target.AddDestruction_Sphere(centre, explosionForce);
            else target.AddDestruction_Cube(centre, explosionForce);
        }
        if (fxExplosion is not null)
        {
            // Effect templates are kept inactive; the copy is the live effect.
            SceneObject.Instantiate(fxExplosion, centre, Quaternion.Identity).SetActive(true);
        }
        Destroy(gameObject);
    }
}

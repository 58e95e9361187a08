using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Effects;

/// <summary>Builds the stock one-shot effect templates. Each template is an active object kept under
/// an inactive holder, so it never plays itself, while its copies
/// (<see cref="SceneObject.Instantiate(GameObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>)
/// come out active and play at once. Every effect bursts at time 0, emits no more, and its root
/// system (the longest-lived one) has <see cref="ParticleSystemStopAction.Destroy"/>, so a copy
/// removes itself, children included, once its last particle has died. Particles stay in world
/// space where they were emitted. Main thread only.</summary>
public static class EffectTemplates
{
    public const string HolderName = "Effect templates";

    /// <summary>Sparks and a little dust for a projectile striking a surface; flies evenly in every
    /// direction, so the spawn rotation does not matter.</summary>
    /// <param name="holder">Inactive parent for the template; null creates a new inactive root.</param>
    public static GameObject CreateHit(Transform? holder = null)
    {
        var root = CreateTemplate("Hit", holder);
        var dust = AddOneShot(root, burst: 10, lifetime: new(0.6f, 1.1f), speed: new(0.3f, 1.2f), size: new(0.2f, 0.4f));
        dust.startColor = new MinMaxColor(new Color(0.55f, 0.52f, 0.48f, 0.6f), new Color(0.7f, 0.68f, 0.64f, 0.5f));
        dust.sizeOverLifetime = new SizeOverLifetime(true, 2f);

        var sparks = AddOneShot(CreateChild(root, "Sparks"), burst: 16, lifetime: new(0.2f, 0.5f), speed: new(2f, 6f), size: new(0.06f, 0.12f));
        sparks.startColor = new MinMaxColor(new Color(1f, 0.9f, 0.6f), new Color(1f, 0.6f, 0.2f));
        sparks.gravityModifier = 1f;
        sparks.stopAction = ParticleSystemStopAction.None;
        return root;
    }

    /// <summary>A fireball with flying sparks and a rising cloud of smoke.</summary>
    /// <param name="holder">Inactive parent for the template; null creates a new inactive root.</param>
    public static GameObject CreateExplosion(Transform? holder = null)
    {
        var root = CreateTemplate("Explosion", holder);
        var smoke = AddOneShot(root, burst: 24, lifetime: new(1.8f, 3f), speed: new(0.8f, 2.5f), size: new(1.2f, 2.2f));
        smoke.startColor = new MinMaxColor(new Color(0.25f, 0.24f, 0.23f, 0.75f), new Color(0.5f, 0.47f, 0.44f, 0.6f));
        smoke.gravityModifier = -0.06f;
        smoke.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 1f);
        smoke.sizeOverLifetime = new SizeOverLifetime(true, 2.5f);

        var fire = AddOneShot(CreateChild(root, "Fire"), burst: 40, lifetime: new(0.35f, 0.9f), speed: new(3f, 9f), size: new(0.7f, 1.5f));
        fire.startColor = new MinMaxColor(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.55f, 0.15f));
        fire.colorOverLifetime = new ColorOverLifetime(true, new Color(1f, 0.3f, 0.1f, 0f));
        fire.sizeOverLifetime = new SizeOverLifetime(true, 0.4f);
        fire.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 0.6f);
        fire.stopAction = ParticleSystemStopAction.None;

        var sparks = AddOneShot(CreateChild(root, "Sparks"), burst: 60, lifetime: new(0.6f, 1.4f), speed: new(8f, 18f), size: new(0.06f, 0.14f));
        sparks.startColor = new MinMaxColor(new Color(1f, 0.85f, 0.5f), new Color(1f, 0.55f, 0.2f));
        sparks.gravityModifier = 1f;
        sparks.stopAction = ParticleSystemStopAction.None;
        return root;
    }

    /// <summary>A puff of debris for a destroyed object. Its root system's start colour is white,
    /// meant to be set by game code to the object's colour.</summary>
    /// <param name="holder">Inactive parent for the template; null creates a new inactive root.</param>
    public static GameObject CreateDestroyedObject(Transform? holder = null)
    {
        var root = CreateTemplate("Destroyed object", holder);
        var debris = AddOneShot(root, burst: 30, lifetime: new(0.6f, 1.4f), speed: new(1.5f, 5f), size: new(0.25f, 0.5f));
        debris.gravityModifier = 0.6f;
        debris.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 0.5f);
        debris.sizeOverLifetime = new SizeOverLifetime(true, 0.2f);
        return root;
    }

    private static GameObject CreateTemplate(string name, Transform? holder)
    {
        if (holder is null)
        {
            var holderObject = new GameObject(HolderName);
            holderObject.SetActive(false);
            holder = holderObject.transform;
        }
        else if (holder.gameObject.activeInHierarchy)
        {
            throw new ArgumentException($"The holder '{holder.name}' is active; a template under it would play itself.", nameof(holder));
        }
        return CreateChild(holder.gameObject, name);
    }

    private static GameObject CreateChild(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        return child;
    }

    /// <summary>A system that bursts once at time 0, fades out and removes its object when done.</summary>
    private static ParticleSystem AddOneShot(GameObject target, int burst, MinMaxFloat lifetime, MinMaxFloat speed, MinMaxFloat size)
    {
        var system = target.AddComponent<ParticleSystem>();
        system.loop = false;
        system.duration = 0.1f;
        system.rateOverTime = 0f;
        system.bursts = [new ParticleBurst(0f, burst)];
        system.maxParticles = burst;
        system.startLifetime = lifetime;
        system.startSpeed = speed;
        system.startSize = size;
        system.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 0.05f);
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        system.colorOverLifetime = ColorOverLifetime.FadeOut;
        system.stopAction = ParticleSystemStopAction.Destroy;
        return system;
    }
}

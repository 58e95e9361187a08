using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics;

// Contacts of continuous bodies along their path through a step: a projectile moving several of its
// own lengths a step would otherwise pass through a wall between two of its poses.
public sealed partial class PhysicsModule
{
    /// <summary>A contact found along a continuous body's path, seen from that body.</summary>
    private readonly record struct SweptContact(Collider Self, Collider Other, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    private readonly List<(BodyBinding binding, Vector3 start)> sweeps = [];
    private readonly List<SweptContact> sweptContacts = [];

    /// <summary>Notes where every moving continuous body starts the step.</summary>
    private void BeginSweeps()
    {
        sweeps.Clear();
        sweptContacts.Clear();
        foreach (var binding in bodies.Values)
        {
            if (binding.Component.collisionDetectionMode != CollisionDetectionMode.Continuous) continue;
            if (binding.Body.BodyType != PhysicsBodyType.Dynamic || binding.Colliders.Count == 0) continue;
            sweeps.Add((binding, binding.Body.position));
        }
    }

    /// <summary>For each continuous body that the step carried past a surface without a contact, puts the
    /// body at the first surface its centre crossed and records the contact there.</summary>
    private void EndSweeps()
    {
        if (sweeps.Count == 0) return;
        var contacts = world.Contacts;
        foreach (var (binding, start) in sweeps)
        {
            var body = binding.Body;
            if (body.IsRemoved) continue;
            Vector3 travel = body.position - start;
            float distance = travel.Length();
            if (!(distance > 1e-4f) || TouchedThisStep(body, contacts)) continue;
            if (!world.Raycast(start, travel, out PhysicsRayHit hit, distance, CollidingLayers(body.layer))) continue;
            if (hit.collider.body == body || hit.collider.Owner is not Collider other) continue;
            Vector3 direction = travel / distance;
            body.position = hit.point - direction * MathF.Min(0.01f, hit.distance);
            Vector3 otherVelocity = hit.collider.body?.velocity ?? Vector3.Zero;
            sweptContacts.Add(new SweptContact(binding.Colliders[0], other, body.velocity - otherVelocity, hit.point, hit.normal));
        }
    }

    private static bool TouchedThisStep(PhysicsBody body, ReadOnlySpan<PhysicsContact> contacts)
    {
        foreach (ref readonly var contact in contacts)
        {
            if (contact.colliderA.body == body || contact.colliderB.body == body) return true;
        }
        return false;
    }

    private static int CollidingLayers(int layer)
    {
        int mask = 0;
        for (int other = 0; other < 32; other++)
        {
            if (Physics.LayersCollide(layer, other)) mask |= 1 << other;
        }
        return mask;
    }

    /// <summary>Hands the swept contacts to both sides, as the step's own contacts are handed.</summary>
    private void DeliverSweptContacts()
    {
        foreach (var swept in sweptContacts)
        {
            if (swept.Self.isDestroyed || swept.Other.isDestroyed) continue;
            var self = new Collision(swept.Other, swept.Other.attachedRigidbody, swept.RelativeVelocity,
                [new ContactPoint(swept.Point, swept.Normal, 0f, swept.Self, swept.Other)]);
            foreach (var component in Recipients(swept.Self)) component.SendCollisionEnter(self);
            if (swept.Self.isDestroyed || swept.Other.isDestroyed) continue;
            var other = new Collision(swept.Self, swept.Self.attachedRigidbody, -swept.RelativeVelocity,
                [new ContactPoint(swept.Point, -swept.Normal, 0f, swept.Other, swept.Self)]);
            foreach (var component in Recipients(swept.Other)) component.SendCollisionEnter(other);
        }
        sweptContacts.Clear();
    }
}

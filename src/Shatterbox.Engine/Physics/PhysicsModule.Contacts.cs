/*
 * Turns the contacts and trigger events the world holds after a step into calls on components.
 * DeliverContacts copies both lists, then sends solid contacts, swept contacts and trigger entries
 * in that order, each to both sides of its pair. Deliver and SendTrigger handle one side and ask
 * Recipients whom to call. Recipients fills one shared list, so a caller must finish with it
 * before the next call.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

// Handing the step's new contacts and trigger entries to the components.
public sealed partial class PhysicsModule
{
    private readonly List<Component> recipients = [];
    private readonly List<Component> recipientsOnBody = [];

    public void DeliverContacts()
    {
        FrameThread.Assert("PhysicsModule.DeliverContacts");
        // Delivery may destroy or disable components; copy what is needed first.
        var contacts = world.Contacts.ToArray();
        var triggers = world.TriggerEvents.ToArray();
        foreach (var contact in contacts)
        {
            if (contact.colliderA.Owner is not Collider a || contact.colliderB.Owner is not Collider b) continue;
            Deliver(a, b, contact);
            // Deliver takes self as the contact's A side, so b needs the flipped view.
            Deliver(b, a, contact.Flipped());
        }
        DeliverSweptContacts();
        foreach (var trigger in triggers)
        {
            if (trigger.trigger.Owner is not Collider zone || trigger.other.Owner is not Collider other) continue;
            SendTrigger(zone, other);
            SendTrigger(other, zone);
        }
    }

    /// <summary>Delivers <paramref name="contact"/> (seen from <paramref name="self"/>, which is its A
    /// side) to the components of the collider's object and of its body's object.</summary>
    private void Deliver(Collider self, Collider other, PhysicsContact contact)
    {
        // Checked on each call, since a handler run for an earlier contact, or for the other side
        // of this one, may have destroyed either collider.
        if (self.isDestroyed || other.isDestroyed) return;
        var points = new ContactPoint[contact.pointCount];
        for (int i = 0; i < points.Length; i++)
        {
            var p = contact.GetPoint(i);
            points[i] = new ContactPoint(p.point, p.normal, p.separation, self, other);
        }
        var collision = new Collision(other, other.attachedRigidbody, contact.relativeVelocity, points);
        foreach (var component in Recipients(self))
        {
            long profiled = FrameProfile.Start();
            component.SendCollisionEnter(collision);
            // A zero start means nothing is noted. The lambda captures nothing and builds the name
            // only when invoked.
            if (profiled != 0) FrameProfile.Note(profiled, component, static c => $"{c.GetType().Name}.OnCollisionEnter");
        }
    }

    private void SendTrigger(Collider self, Collider other)
    {
        if (self.isDestroyed || other.isDestroyed) return;
        foreach (var component in Recipients(self)) component.SendTriggerEnter(other);
    }

    /// <summary>
    /// Returns the shared buffer, valid until the next call: the collider's object first, then its
    /// body's.
    /// </summary>
    private List<Component> Recipients(Collider collider)
    {
        recipients.Clear();
        collider.gameObject.GetComponents(recipients);
        var body = collider.attachedRigidbody;
        // With the body on the collider's own object, adding its components again would call each
        // twice.
        if (body != null && !ReferenceEquals(body.gameObject, collider.gameObject))
        {
            recipientsOnBody.Clear();
            body.gameObject.GetComponents(recipientsOnBody);
            recipients.AddRange(recipientsOnBody);
        }
        return recipients;
    }
}

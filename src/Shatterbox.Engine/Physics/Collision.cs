using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>A contact as seen by one of its two objects: everything refers to the other one,
/// except the contact points' <c>thisCollider</c>.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts;

    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other body, if it has one.</summary>
    public Rigidbody? rigidbody { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; }

    public int contactCount => contacts.Length;

    public ReadOnlySpan<ContactPoint> Contacts => contacts;

    public ContactPoint GetContact(int index) => contacts[index];
}

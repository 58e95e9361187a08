using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Throwables;

/// <summary>On a thrown sticky bomb: its first physics contact sticks it to what it touched. The bomb
/// becomes a child of the contacted node (keeping its world pose), its body turns kinematic, and it sits
/// on the first contact point facing along the contact normal, turned 90 degrees about its own x axis so
/// its bottom lies on the surface. From then on it rides on whatever it hit; later contacts are ignored.
/// Switched off on the held bomb; <see cref="BombThrow"/> switches it on in the thrown copy.</summary>
public sealed class BombStiky : Component
{
    [NonCopied] private bool isStuck;

    /// <summary>The bomb has stuck to something.</summary>
    public bool IsStuck => isStuck;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>One contact of this bomb's body, seen from it.</summary>
    internal void OnContact(Collision collision)
    {
        if (isStuck) return;
        transform.SetParent(collision.transform, worldPositionStays: true);
        isStuck = true;
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        if (collision.contactCount == 0) return;
        var contact = collision.GetContact(0);
        // Forward along the normal, then the turn brings the bomb's up onto it.
        var facing = Rotations.LookRotation(contact.normal, Vector3.UnitY) * Rotations.Euler(90f, 0f, 0f);
        transform.SetPositionAndRotation(contact.point, facing);
    }
}

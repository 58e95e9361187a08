using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Throwables;

/// <summary>On a thrown sticky bomb: its first physics contact sticks it to what it touched. The bomb
/// becomes a child of the contacted node (keeping its world pose), its body turns kinematic, and it sits
/// on the first contact point facing along the contact normal, turned 90 degrees about its own x axis so
/// its bottom lies on the surface. From then on it rides on whatever it hit; later contacts are ignored.
/// When what it rides on is about to be removed (debris blown away, a model shot empty), the bomb lets go
/// first, as a root object falling freely with its fuse still burning, and sticks again to the next thing
/// it touches: it is never taken away with its host before it goes off. Switched off on the held bomb;
/// <see cref="BombThrow"/> switches it on in the thrown copy.</summary>
public sealed class BombStiky : Component
{
    [NonCopied] private bool isStuck;

    /// <summary>The bomb has stuck to something.</summary>
    public bool IsStuck => isStuck;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    // After the frame's updates and routines, where removals are asked for, and before they happen.
    protected override void LateUpdate()
    {
        if (!isStuck) return;
        for (var node = transform.parent; node is not null; node = node.parent)
        {
            if (!node.gameObject.isRemovalPending) continue;
            LetGo();
            return;
        }
    }

    private void LetGo()
    {
        transform.SetParent(null, worldPositionStays: true);
        isStuck = false;
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
    }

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

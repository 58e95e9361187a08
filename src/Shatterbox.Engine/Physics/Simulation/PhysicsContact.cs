using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A pair of colliders that began touching during the last step. <see cref="relativeVelocity"/> is
/// A's linear velocity minus B's, taken when the contact was found, before the solver answered it; each
/// point's normal points from B toward A, so an approaching pair has a negative
/// Dot(relativeVelocity, normal). Use <see cref="Flipped"/> for B's point of view.</summary>
public readonly struct PhysicsContact
{
    public const int MaxPoints = 4;

    private readonly Points points;

    internal PhysicsContact(PhysicsShape colliderA, PhysicsShape colliderB, Vector3 relativeVelocity, in Points points, int pointCount)
    {
        this.colliderA = colliderA;
        this.colliderB = colliderB;
        this.relativeVelocity = relativeVelocity;
        this.points = points;
        this.pointCount = pointCount;
    }

    public PhysicsShape colliderA { get; }

    public PhysicsShape colliderB { get; }

    public PhysicsBody bodyA => colliderA.body!;

    public PhysicsBody bodyB => colliderB.body!;

    public Vector3 relativeVelocity { get; }

    /// <summary>Number of contact points, 1 to <see cref="MaxPoints"/>.</summary>
    public int pointCount { get; }

    public PhysicsContactPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)pointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"contact has {pointCount} points");
        return points[index];
    }

    /// <summary>The same contact seen from B: bodies swapped, normals and relative velocity negated.</summary>
    public PhysicsContact Flipped()
    {
        var flipped = new Points();
        for (int i = 0; i < pointCount; i++)
        {
            PhysicsContactPoint p = points[i];
            flipped[i] = p with { normal = -p.normal };
        }
        return new PhysicsContact(colliderB, colliderA, -relativeVelocity, flipped, pointCount);
    }

    [InlineArray(MaxPoints)]
    internal struct Points
    {
        private PhysicsContactPoint element;
    }
}

using System.Numerics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>How a capsule overlaps one collider, in world space: moving the capsule by
/// <see cref="normal"/> × <see cref="depth"/> separates it from <see cref="point"/>, the collider's
/// deepest point inside it (for a mesh collider, of its deepest triangle).</summary>
public readonly record struct PhysicsPenetration(Vector3 point, Vector3 normal, float depth, PhysicsShape collider)
{
    public PhysicsBody body => collider.body!;
}

using System.Numerics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>The nearest hit of a ray or capsule cast. All values in world space; <see cref="distance"/> is
/// along the normalised cast direction; <see cref="normal"/> is the collider's surface normal, toward the
/// ray or capsule.</summary>
public readonly record struct PhysicsRayHit(Vector3 point, Vector3 normal, float distance, PhysicsShape collider)
{
    public PhysicsBody body => collider.body!;
}

using System.Numerics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>The nearest hit of a ray cast. All values in world space; <see cref="distance"/> is along the
/// normalised ray direction.</summary>
public readonly record struct PhysicsRayHit(Vector3 point, Vector3 normal, float distance, PhysicsShape collider)
{
    public PhysicsBody body => collider.body!;
}

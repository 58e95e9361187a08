/*
 * Stores a centre and radius, and a changed value makes the base class swap in a newly built
 * Jitter sphere when a body is attached.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A sphere in body space. Radius 0 collides with nothing.</summary>
public sealed class PhysicsSphere : PhysicsShape
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set => SetCenter(ref centerValue, value, nameof(center));
    }

    public float radius
    {
        get => radiusValue;
        set => SetLength(ref radiusValue, value, nameof(radius));
    }

    /// <summary>
    /// At radius 0 the null result makes Attach add nothing, and Id falls back to ulong.MaxValue.
    /// </summary>
    private protected override RigidBodyShape? CreateShape() =>
        radiusValue <= 0 ? null : Centered(new SphereShape(radiusValue), centerValue);
}

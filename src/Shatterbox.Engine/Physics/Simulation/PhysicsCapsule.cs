using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A capsule along the body's Y axis. <see cref="height"/> is the full height including both
/// caps; a height below twice the radius gives a sphere.</summary>
public sealed class PhysicsCapsule : PhysicsShape
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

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

    public float height
    {
        get => heightValue;
        set => SetLength(ref heightValue, value, nameof(height));
    }

    private protected override RigidBodyShape? CreateShape()
    {
        if (radiusValue <= 0) return null;
        float straight = heightValue - 2 * radiusValue;
        RigidBodyShape shape = straight > 0 ? new CapsuleShape(radiusValue, straight) : new SphereShape(radiusValue);
        return Centered(shape, centerValue);
    }
}

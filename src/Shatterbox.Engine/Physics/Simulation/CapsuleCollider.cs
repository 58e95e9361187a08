/*
 * Checks a capsule's centre, radius and height and turns them into a Jitter shape. Each setter
 * rejects bad input before storing it, ignores an equal value and otherwise calls Rebuild, while
 * CreateShape works only from the three stored fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A capsule along the body's Y axis. <see cref="height"/> is the full height including both
/// caps; a height below twice the radius gives a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    public Vector3 center
    {
        get => centerValue;
        set
        {
            JitterMath.RequireFinite(value, nameof(center));
            if (centerValue == value) return;
            centerValue = value;
            Rebuild();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            // Zero is accepted here, but CreateShape then returns null instead of a shape.
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(radius), value, "radius must be finite and not negative");
            if (radiusValue == value) return;
            radiusValue = value;
            Rebuild();
        }
    }

    public float height
    {
        get => heightValue;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(height), value, "height must be finite and not negative");
            if (heightValue == value) return;
            heightValue = value;
            Rebuild();
        }
    }

    private protected override RigidBodyShape? CreateShape()
    {
        if (radiusValue <= 0) return null;
        // CapsuleShape takes the length between the cap centres, not the full height: the defaults
        // give 2 - 2 * 0.5 = 1. Height 0.6 with radius 0.5 gives -0.4, so a sphere 1 across
        // results, taller than the height set.
        float straight = heightValue - 2 * radiusValue;
        RigidBodyShape shape = straight > 0 ? new CapsuleShape(radiusValue, straight) : new SphereShape(radiusValue);
        return Centered(shape, centerValue);
    }
}

/*
 * Turns a centre and radius into a physics shape: a setter that sees a new value stores it and
 * calls Rebuild, while CreateShape works from the stored fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A sphere in body space. Radius 0 collides with nothing.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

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
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(radius), value, "radius must be finite and not negative");
            // The range check has already run, so NaN is rejected before this comparison; an equal
            // value costs no rebuild.
            if (radiusValue == value) return;
            radiusValue = value;
            Rebuild();
        }
    }

    private protected override RigidBodyShape? CreateShape() =>
        radiusValue <= 0 ? null : Centered(new SphereShape(radiusValue), centerValue);
}

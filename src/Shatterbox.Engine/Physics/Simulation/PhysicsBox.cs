using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>An axis-aligned box in body space. A size with any zero component collides with nothing.</summary>
public sealed class PhysicsBox : PhysicsShape
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set => SetCenter(ref centerValue, value, nameof(center));
    }

    /// <summary>Full edge lengths; negative components are refused.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            JitterMath.RequireFinite(value, nameof(size));
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(size), value, "box size must not be negative");
            if (sizeValue == value) return;
            sizeValue = value;
            Rebuild();
        }
    }

    private protected override RigidBodyShape? CreateShape()
    {
        if (sizeValue.X <= 0 || sizeValue.Y <= 0 || sizeValue.Z <= 0) return null;
        return Centered(new BoxShape(sizeValue.ToJ()), centerValue);
    }
}

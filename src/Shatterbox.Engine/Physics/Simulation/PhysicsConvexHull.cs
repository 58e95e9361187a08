using Jitter2.Collision.Shapes;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A convex hull in body space. Build the <see cref="ConvexHullData"/> in a job and assign it
/// here on the main thread: the swap copies a prepared shape and costs microseconds. Null collides
/// with nothing.</summary>
public sealed class PhysicsConvexHull : PhysicsShape
{
    private ConvexHullData? hull;

    public ConvexHullData? data
    {
        get => hull;
        set
        {
            if (ReferenceEquals(hull, value)) return;
            hull = value;
            Rebuild();
        }
    }

    private protected override RigidBodyShape? CreateShape() => hull?.CreateShape();
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>The convex hull of a point set, ready to be attached as a collision shape. Immutable once
/// built; <see cref="Build"/> is thread-safe and meant to run in a job, because the shape's mass
/// properties are computed here (about a millisecond for a few dozen vertices), so attaching it on the
/// main thread is only a cheap copy.</summary>
public sealed class ConvexHullData
{
    /// <summary>Above this many hull vertices the shape walks the hull's triangles instead of testing
    /// every vertex per support query.</summary>
    internal const int PointCloudLimit = 256;

    private readonly Vector3[] vertices;
    private readonly int[] triangles;
    private readonly RigidBodyShape prototype;

    private ConvexHullData(Vector3[] vertices, int[] triangles, RigidBodyShape prototype, JVector[]? pointCloud)
    {
        this.vertices = vertices;
        this.triangles = triangles;
        this.prototype = prototype;
        PointCloud = pointCloud;
    }

    /// <summary>The corners the shape's support map walks, when it is a point cloud (at most
    /// <see cref="PointCloudLimit"/> corners); the same array the shape was built from. Read only.</summary>
    [CallableFromWorker]
    internal JVector[]? PointCloud { get; }

    /// <summary>The hull's corner points (a subset of the input), in the input's space.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Hull triangles as index triples into <see cref="Vertices"/>, counter-clockwise from outside.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>Computes the hull of <paramref name="points"/>. Points on faces, edges or inside are dropped.</summary>
    /// <exception cref="ArgumentException">Fewer than four points, non-finite points, or a flat set.</exception>
    [CallableFromWorker]
    public static ConvexHullData Build(ReadOnlySpan<Vector3> points)
    {
        QuickHull.Compute(points, out Vector3[] vertices, out int[] triangles);
        RigidBodyShape shape;
        JVector[]? cloud = null;
        if (vertices.Length <= PointCloudLimit)
        {
            cloud = new JVector[vertices.Length];
            for (int i = 0; i < cloud.Length; i++) cloud[i] = vertices[i].ToJ();
            shape = new PointCloudShape(cloud);
        }
        else
        {
            var jt = new JTriangle[triangles.Length / 3];
            for (int i = 0; i < jt.Length; i++)
            {
                JVector a = vertices[triangles[i * 3]].ToJ(), b = vertices[triangles[i * 3 + 1]].ToJ(), c = vertices[triangles[i * 3 + 2]].ToJ();
                jt[i] = new JTriangle(in a, in b, in c);
            }
            shape = new ConvexHullShape(jt);
        }
        return new ConvexHullData(vertices, triangles, shape, cloud);
    }

    /// <summary>A fresh shape instance (a shape belongs to one body); copying skips the mass computation.</summary>
    internal RigidBodyShape CreateShape() => prototype switch
    {
        PointCloudShape pc => pc.Clone(),
        ConvexHullShape ch => ch.Clone(),
        _ => throw new InvalidOperationException("unexpected hull shape"),
    };
}

using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>Runs Jitter's contact code once, in a small world of its own, so that the first real
/// contacts of a game do not compile it on the frame thread. Preparing the library's methods ahead
/// misses the narrow phase's generic helpers, and compiling those cost the step of the first debris
/// landing 10–20 ms. The world holds a floor, point-cloud and walked hulls (the two forms our hulls take),
/// a box, a sphere and a capsule, dropped so that they land on the floor and on each other.</summary>
public static class PhysicsWarmUp
{
    /// <summary>Any thread; touches nothing outside its own world.</summary>
    [CallableFromWorker]
    public static void Run()
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0) };
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(40f, 1f, 40f));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;

            // A small hull is a point cloud, a large one walks its triangles (see ConvexHullData).
            RigidBodyShape[] shapes =
            [
                ConvexHullData.Build(Ball(24)).CreateShape(),
                ConvexHullData.Build(Ball(ConvexHullData.PointCloudLimit * 2)).CreateShape(),
                new BoxShape(0.5f),
                new SphereShape(0.3f),
                new CapsuleShape(0.2f, 0.6f),
                new TransformedShape(new BoxShape(0.4f), new JVector(0.1f, 0, 0), JMatrix.Identity),
            ];
            for (int i = 0; i < shapes.Length; i++)
            {
                // In two stacks that overlap a little, so they meet the floor, each other and sideways.
                var body = world.CreateRigidBody();
                body.AddShape(shapes[i]);
                body.Position = new JVector(i % 2 * 0.45f, 0.3f + i * 0.55f, 0);
                body.Velocity = new JVector(0, -6f, 0);
            }
            for (int step = 0; step < 40; step++) world.Step(1f / 60f, multiThread: false);
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary><paramref name="count"/> points on a sphere of radius 0.4, spread by the golden angle.</summary>
    private static Vector3[] Ball(int count)
    {
        var points = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r) * 0.4f;
        }
        return points;
    }
}

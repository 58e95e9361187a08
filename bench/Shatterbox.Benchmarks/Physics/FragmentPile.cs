using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;

namespace Shatterbox.Benchmarks.Physics;

/// <summary>The floor a pile lands on: our voxel mesh collider, a box through our layer, or a box in a
/// plain Jitter2 world without our layer (the reference).</summary>
internal enum PileFloor
{
    Mesh,
    Box,
    PlainJitter,
}

/// <summary>1,000 (or more or fewer) fragment hulls of one to four 0.1-unit voxels falling onto a
/// 16 × 1 × 16 floor, stepped one fixed step at a time. Every floor gets the same pile: the same
/// hulls, starting poses, velocities, threads and step, and the same Jitter settings per body (mass
/// 1 kg, sleep after <see cref="PhysicsWorld.SleepDelay"/>).</summary>
internal abstract class FragmentPile : IDisposable
{
    /// <summary>The benchmark's slab: 64 × 64 columns of 0.25-unit voxels, 4 high with bumps of one or
    /// two on about a quarter, closed underneath (28,320 triangles).</summary>
    public static readonly int[,] SlabHeights = PhysicsScenes.BumpyHeights(64, 4, seed: 1, maxBump: 2);

    public const float SlabVoxel = 0.25f;

    private static readonly ConvexHullData[] hulls = PhysicsScenes.FragmentHulls(0.1f, seed: 2, count: 32);

    public abstract World Jitter { get; }

    public abstract int ThreadCount { get; }

    public abstract int AwakeCount();

    public abstract void Step();

    /// <summary>Each body's origin (its voxels' middle) and the centre of its hull, the point the mesh
    /// contacts keep out of the solid; the two differ by a centimetre or two for an L-shaped fragment.</summary>
    public abstract IEnumerable<(Vector3 Origin, Vector3 Hull)> Centres();

    /// <summary>The centre of a one-hull body's shape, world space.</summary>
    internal static Vector3 HullCentre(RigidBody body)
    {
        body.Shapes[0].GetCenter(out JVector local);
        JVector world = body.Position + JVector.Transform(local, body.Orientation);
        return new Vector3(world.X, world.Y, world.Z);
    }

    /// <summary>Whether a point lies inside the floor's solid.</summary>
    public abstract bool InsideFloor(Vector3 point);

    public abstract void Dispose();

    /// <summary>The slab's collider when the floor is our voxel mesh.</summary>
    public virtual PhysicsVoxelMesh? MeshCollider => null;

    /// <param name="seed">Seeds the starting poses and velocities; the benchmark's pile is seed 3.</param>
    public static FragmentPile Create(PileFloor floor, int bodies, int? threads, int seed = 3) =>
        floor == PileFloor.PlainJitter ? new PlainJitterPile(bodies, threads ?? PhysicsWorld.DefaultThreadCount, seed) : new LayerPile(floor, bodies, threads, seed);

    private static PhysicsScenes.FragmentStart[] Starts(int bodies, int seed) => PhysicsScenes.FallingPile(bodies, hulls.Length, seed);

    /// <summary>The pile in a <see cref="PhysicsWorld"/>: the game's physics layer.</summary>
    private sealed class LayerPile : FragmentPile
    {
        private readonly PhysicsWorld world;
        private readonly bool boxFloor;

        public LayerPile(PileFloor floor, int bodies, int? threads, int seed)
        {
            world = new PhysicsWorld(threads);
            boxFloor = floor == PileFloor.Box;
            PhysicsBody slab = world.CreateBody(PhysicsBodyType.Static);
            if (boxFloor)
            {
                slab.AddCollider(new PhysicsBox { size = new Vector3(16, 1, 16), center = new Vector3(8, 0.5f, 8) });
            }
            else
            {
                (Vector3[] p, int[] i) = PhysicsScenes.HeightmapMesh(SlabHeights, SlabVoxel, bottom: true);
                slab.AddCollider(Mesh = new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) });
            }
            PhysicsScenes.DropFragments(world, Starts(bodies, seed), hulls);
        }

        public PhysicsVoxelMesh? Mesh { get; }

        public override PhysicsVoxelMesh? MeshCollider => Mesh;

        public override World Jitter => world.Jitter;

        public override int ThreadCount => world.ThreadCount;

        public override int AwakeCount()
        {
            int awake = 0;
            foreach (PhysicsBody b in world.Bodies)
                if (b.BodyType == PhysicsBodyType.Dynamic && !b.IsSleeping) awake++;
            return awake;
        }

        public override void Step() => world.Step(PhysicsWorld.FixedTimeStep);

        public override IEnumerable<(Vector3 Origin, Vector3 Hull)> Centres() =>
            world.Bodies.Where(b => b.BodyType == PhysicsBodyType.Dynamic).Select(b => (b.position, HullCentre(b.Rigid)));

        public override bool InsideFloor(Vector3 point) =>
            boxFloor ? InsideBox(point) : PhysicsScenes.InsideHeightmap(SlabHeights, SlabVoxel, point);

        public override void Dispose() => world.Dispose();
    }

    /// <summary>The same pile on a Jitter2 world built by hand, with none of our layer: no collision
    /// filter, no contact reports, Jitter's own box-hull narrow phase.</summary>
    private sealed class PlainJitterPile : FragmentPile
    {
        private readonly World world;
        private readonly List<RigidBody> bodies = [];
        private readonly int threads;

        public PlainJitterPile(int count, int threads, int seed)
        {
            this.threads = threads;
            world = new World { Gravity = new JVector(0, -9.81f, 0) };
            if (threads > 1) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
            RigidBody floor = world.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.AddShape(new BoxShape(16, 1, 16), MassInertiaUpdateMode.Preserve);
            floor.Position = new JVector(8, 0.5f, 8);
            foreach (PhysicsScenes.FragmentStart start in Starts(count, seed))
            {
                RigidBody body = world.CreateRigidBody();
                body.DeactivationTime = PhysicsWorld.SleepDelay;
                body.Orientation = ToJ(Quaternion.Normalize(start.Rotation));
                body.Position = ToJ(start.Position);
                body.Velocity = ToJ(start.Velocity);
                body.AngularVelocity = ToJ(start.Spin);
                body.AddShape(hulls[start.Hull].CreateShape(), MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(1f);
                bodies.Add(body);
            }
        }

        public override World Jitter => world;

        public override int ThreadCount => threads;

        public override int AwakeCount()
        {
            int awake = 0;
            foreach (RigidBody b in bodies)
                if (b.IsActive) awake++;
            return awake;
        }

        public override void Step() => world.Step(PhysicsWorld.FixedTimeStep, threads > 1);

        public override IEnumerable<(Vector3 Origin, Vector3 Hull)> Centres() =>
            bodies.Select(b => (new Vector3(b.Position.X, b.Position.Y, b.Position.Z), HullCentre(b)));

        public override bool InsideFloor(Vector3 point) => InsideBox(point);

        public override void Dispose() => world.Dispose();

        private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

        private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    }

    private static bool InsideBox(Vector3 p) => p.X is > 0 and < 16 && p.Z is > 0 and < 16 && p.Y is > 0 and < 1;
}

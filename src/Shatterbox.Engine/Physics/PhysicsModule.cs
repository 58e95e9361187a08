using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>Runs the physics world for the scene's bodies and colliders. Before every fixed step it
/// brings the world in line with the enabled components and with poses that game code set; after
/// the step it writes dynamic bodies' poses back to their transforms, and then hands the step's new
/// contacts and trigger entries to the components of both objects.</summary>
public sealed partial class PhysicsModule : IEngineModule, IPhysicsWorld
{
    private readonly PhysicsWorld world;
    private readonly Dictionary<Rigidbody, BodyBinding> bodies = [];
    private readonly Dictionary<Collider, ColliderBinding> colliders = [];
    private readonly Dictionary<FixedJoint, PhysicsFixedJoint> joints = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<PhysicsShape> simScratch = [];
    private readonly List<Component> changedScratch = [];

    private int registryVersion = -1;
    private int layerVersion = -1;

    /// <param name="threadCount">Physics threads including the stepping one; null picks a count that
    /// leaves the job workers their cores (<see cref="PhysicsWorld.DefaultThreadCount"/>).</param>
    public PhysicsModule(int? threadCount = null)
    {
        FrameThread.Assert("PhysicsModule");
        world = new PhysicsWorld(threadCount);
        world.queriesHitTriggers = false;
        Physics.World = this;
        // The hull is the costly part; bodies that need one without asking for it build it on demand.
        MeshCollisionCache.Builder = static (mesh, convex) => BuildMeshData(mesh, includeHull: convex);
    }

    /// <summary>The simulation, for tests and benchmarks.</summary>
    public PhysicsWorld World => world;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>The simulation collider standing for <paramref name="component"/>, for tests.</summary>
    internal PhysicsShape? SimulationColliderOf(Collider component) => colliders.TryGetValue(component, out var binding) ? binding.Collider : null;

    public void PhysicsStep(float fixedDeltaTime)
    {
        FrameThread.Assert("PhysicsModule.PhysicsStep");
        long start = Stopwatch.GetTimestamp();
        Synchronise();
        long synchronised = Stopwatch.GetTimestamp();
        world.gravity = Physics.gravity;
        StepWheels(fixedDeltaTime);
        BeginSweeps();
        world.Step(fixedDeltaTime);
        EndSweeps();
        StillSleepingWheeledBodies();
        long stepped = Stopwatch.GetTimestamp();
        WriteBackPoses();
        BreakJoints();
        LastStepTimes = new StepTimes(lastChanges,
            FramePhaseTimes.Milliseconds(start, synchronised),
            FramePhaseTimes.Milliseconds(synchronised, stepped),
            FramePhaseTimes.Milliseconds(stepped, Stopwatch.GetTimestamp()),
            meshesBuiltHere, meshBuildMilliseconds);
        meshesBuiltHere = 0;
        meshBuildMilliseconds = 0;
        if (stepsFrame != Time.GameTime.frameCount)
        {
            stepsFrame = Time.GameTime.frameCount;
            stepsThisFrame.Clear();
        }
        stepsThisFrame.Add((LastStepTimes, FrameProfile.Enabled ? world.Jitter.DebugTimings.ToArray() : [],
            FrameProfile.Enabled ? FrameProfile.TakePairs() : default));
    }

    /// <summary>Milliseconds the last step spent bringing the world up to date with the components,
    /// in the simulation itself, and writing poses back; <paramref name="Changes"/> is how many bodies
    /// and colliders came, went or changed before it (−1: all were checked again);
    /// <paramref name="MeshesBuilt"/> collision meshes had no bake ready and were built on this
    /// thread meanwhile, in <paramref name="MeshBuild"/> milliseconds.</summary>
    public readonly record struct StepTimes(int Changes, double Synchronise, double Simulate, double WriteBack, int MeshesBuilt = 0, double MeshBuild = 0);

    private int lastChanges;
    private int meshesBuiltHere;
    private double meshBuildMilliseconds;
    private int stepsFrame = -1;
    private readonly List<(StepTimes, double[], ((int, int, int)[], double))> stepsThisFrame = [];

    /// <summary>Where the last step's time went, for finding what made a frame long.</summary>
    public StepTimes LastStepTimes { get; private set; }

    /// <summary>Every step of the current frame (of the last one that stepped, between frames), each
    /// with Jitter's own milliseconds per stage (indexed by <c>Jitter2.World.Timings</c>) while
    /// <see cref="FrameProfile.Enabled"/>, else none, and then also the pairs that reached the narrow
    /// phase per layer pair and the physics threads' summed milliseconds of voxel mesh contacts.</summary>
    public IReadOnlyList<(StepTimes Times, double[] Stages, ((int LayerA, int LayerB, int Count)[] Pairs, double MeshMilliseconds) Pairs)> StepsThisFrame => stepsThisFrame;

    public void Shutdown()
    {
        FrameThread.Assert("PhysicsModule.Shutdown");
        if (ReferenceEquals(Physics.World, this)) Physics.World = null;
        MeshCollisionCache.Builder = null;
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        world.Dispose();
    }

    /// <summary>Makes the world match the components now, without stepping; the step does this itself.</summary>
    public void Synchronise()
    {
        FrameThread.Assert("PhysicsModule.Synchronise");
        lastChanges = 0;
        if (registryVersion != PhysicsRegistry.Version)
        {
            // A module that has not reconciled yet missed the changes before it came.
            bool full = registryVersion == -1 || PhysicsRegistry.NeedsFullReconcile;
            registryVersion = PhysicsRegistry.Version;
            changedScratch.Clear();
            PhysicsRegistry.TakeChanges(changedScratch);
            if (full) Reconcile();
            else ReconcileChanges(changedScratch);
            lastChanges = full ? -1 : changedScratch.Count;
            changedScratch.Clear();
        }
        if (layerVersion != Physics.LayerMatrixVersion)
        {
            layerVersion = Physics.LayerMatrixVersion;
            for (int a = 0; a < 32; a++)
            {
                for (int b = a; b < 32; b++) world.SetLayerCollision(a, b, Physics.LayersCollide(a, b));
            }
        }
        foreach (var binding in bodies.Values) PushBody(binding);
        foreach (var binding in colliders.Values) PushCollider(binding);
    }

    private void PushBody(BodyBinding binding)
    {
        var t = binding.Component.transform;
        var body = binding.Body;
        int layer = binding.Component.gameObject.layer;
        if (body.layer != layer) body.layer = layer;
        Vector3 position = t.position;
        Quaternion rotation = t.rotation;
        if (position == binding.WrittenPosition && rotation == binding.WrittenRotation && !binding.Moved) return;
        if (body.BodyType == PhysicsBodyType.Kinematic && binding.Moved)
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
        }
        else
        {
            // Game code placed the body: put it there without sweeping through what lies between.
            body.position = position;
            body.rotation = rotation;
            body.WakeUp();
        }
        binding.Moved = false;
        binding.WrittenPosition = position;
        binding.WrittenRotation = rotation;
    }

    private void WriteBackPoses()
    {
        foreach (var binding in bodies.Values)
        {
            var body = binding.Body;
            if (body.BodyType != PhysicsBodyType.Dynamic || body.IsSleeping) continue;
            var t = binding.Component.transform;
            Vector3 position = body.position;
            Quaternion rotation = body.rotation;
            t.SetPositionAndRotation(position, rotation);
            // Reading back keeps the comparison exact after the transform's own conversions.
            binding.WrittenPosition = t.position;
            binding.WrittenRotation = t.rotation;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        FrameThread.Assert("Physics.Raycast");
        hit = default;
        Synchronise();
        if (!world.Raycast(origin, direction, out PhysicsRayHit simHit, maxDistance, layerMask)) return false;
        if (simHit.collider.Owner is not Collider component) return false;
        hit = new RaycastHit(simHit.point, simHit.normal, simHit.distance, component);
        return true;
    }

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        FrameThread.Assert("Physics.CapsuleCast");
        hit = default;
        Synchronise();
        if (!world.CapsuleCast(point1, point2, radius, direction, maxDistance, out PhysicsRayHit simHit, layerMask)) return false;
        if (simHit.collider.Owner is not Collider component) return false;
        hit = new RaycastHit(simHit.point, simHit.normal, simHit.distance, component);
        return true;
    }

    PhysicsWorld IPhysicsWorld.Synchronised()
    {
        Synchronise();
        return world;
    }

    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        FrameThread.Assert("Physics.OverlapSphere");
        Synchronise();
        simScratch.Clear();
        world.OverlapSphere(center, radius, simScratch, layerMask);
        foreach (var collider in simScratch)
        {
            if (collider.Owner is Collider component && !results.Contains(component)) results.Add(component);
        }
    }

    /// <summary>The collision data of a mesh in the mesh's own space. Thread-safe.</summary>
    [CallableFromWorker]
    internal static TriangleBvh BuildMeshData(Mesh mesh, bool includeHull)
    {
        var positions = mesh.Positions;
        if (mesh.indexFormat == IndexFormat.UInt32) return TriangleBvh.Build(positions, mesh.Indices32, includeHull);
        var widened = new int[mesh.indexCount];
        var narrow = mesh.Indices16;
        for (int i = 0; i < widened.Length; i++) widened[i] = narrow[i];
        return TriangleBvh.Build(positions, widened, includeHull);
    }
}

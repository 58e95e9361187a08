using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>The physics simulation: bodies, colliders, joints, a 32-layer collision matrix, contact and
/// trigger reports and queries. Every member is main-thread only and must not overlap
/// <see cref="Step"/>; the only work done elsewhere is inside <see cref="Step"/> on Jitter's own worker
/// threads (collision filtering and mesh contacts).</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float FixedTimeStep = 1f / 60f;
    public const int LayerCount = 32;
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>: the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private readonly uint[] layerMasks = new uint[LayerCount];
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsFixedJoint> joints = [];
    private readonly List<PhysicsBody> movers = [];
    private readonly List<MeshProxy> movingMeshes = [];
    private readonly List<MeshProxy> meshProxies = [];
    private readonly List<Arbiter> arbiterScratch = [];
    private readonly int threadCount;
    private bool disposed;

    /// <param name="threadCount">Threads stepping the world, the calling thread included; null picks
    /// <see cref="DefaultThreadCount"/>. Jitter's pool is process-wide, so the last world created sets it.</param>
    public PhysicsWorld(int? threadCount = null)
    {
        this.threadCount = threadCount ?? DefaultThreadCount;
        if (this.threadCount < 1) throw new ArgumentOutOfRangeException(nameof(threadCount), threadCount, "at least one thread");
        Jitter = new World { Gravity = new JVector(0, -9.81f, 0) };
        Jitter.BroadPhaseFilter = new CollisionFilter(this);
        Array.Fill(layerMasks, uint.MaxValue);
        onBeginCollide = OnBeginCollide;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        if (this.threadCount > 1) StartHelpers(this.threadCount);
    }

    /// <summary>Jitter's helper threads, which every parallel stage of a step waits for, are favoured like
    /// the frame thread (see <see cref="Jobs.FrameThreadScheduling"/>): the threads that appear while the
    /// pool starts them are theirs.</summary>
    private static void StartHelpers(int count)
    {
        var before = new HashSet<int>(Jobs.CpuAffinity.ProcessThreadIds());
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(count);
        foreach (int id in Jobs.CpuAffinity.ProcessThreadIds())
            if (!before.Contains(id)) Jobs.FrameThreadScheduling.Favour(id);
    }

    /// <summary>The cores the job workers leave, one of them kept spare, the calling (main) thread
    /// included since it works in <see cref="Step"/> too; at most twelve. Jitter hands each thread one
    /// share of every stage, so a thread pushed off its core by a busy job worker holds up the whole
    /// step: during a burst of hits (meshing, labelling and bakes on every worker) six threads here
    /// gave shorter frames than twelve, which only win while no job runs.</summary>
    public static int DefaultThreadCount => Math.Clamp(Environment.ProcessorCount - Jobs.ThreadedJobScheduler.DefaultWorkerCount - 1, 1, 12);

    /// <summary>How long a body stays below Jitter's sleep speeds before its island sleeps. Jitter's
    /// one second keeps a settled debris pile stepping for 60 steps more than needed.</summary>
    internal static readonly TimeSpan SleepDelay = TimeSpan.FromSeconds(0.5);
    // Jitter's other step settings stay at its defaults, as measured on a landing debris pile: fewer
    // solver iterations let fragments through a voxel floor, substeps cost more than the iterations they
    // save, higher sleep speeds changed nothing, and the persistent thread model's helpers, spinning
    // between steps, took cores from the frame thread and the job workers.

    public int ThreadCount => threadCount;

    /// <summary>The step being taken; mesh contacts look this far ahead.</summary>
    [CallableFromWorker]
    internal float StepDt { get; private set; } = FixedTimeStep;

    internal World Jitter { get; }

    /// <summary>Steps taken; mesh contact caches are valid from one step to the next.</summary>
    [CallableFromWorker]
    internal long StepIndex { get; private set; }

    private const int MeshCacheSweepInterval = 64;

    public Vector3 gravity
    {
        get => Jitter.Gravity.ToN();
        set
        {
            JitterMath.RequireFinite(value, nameof(gravity));
            Jitter.Gravity = value.ToJ();
        }
    }

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    public PhysicsBody CreateBody(PhysicsBodyType type = PhysicsBodyType.Dynamic)
    {
        FrameThread.Assert("PhysicsWorld.CreateBody");
        ThrowIfDisposed();
        var body = new PhysicsBody(this, type);
        body.Rigid.DeactivationTime = SleepDelay;
        body.Rigid.BeginCollide += onBeginCollide;
        bodies.Add(body);
        return body;
    }

    /// <summary>A fixed joint at <paramref name="body"/>'s current position; a null
    /// <paramref name="connectedBody"/> holds it to the world.</summary>
    public PhysicsFixedJoint CreateFixedJoint(PhysicsBody body, PhysicsBody? connectedBody)
    {
        FrameThread.Assert("PhysicsWorld.CreateFixedJoint");
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != this || connectedBody is { } c && c.World != this) throw new ArgumentException("Both bodies must belong to this world.");
        if (body == connectedBody) throw new ArgumentException("A joint needs two different bodies.");
        if (body.IsRemoved || connectedBody is { IsRemoved: true }) throw new InvalidOperationException("The body has been removed from its world.");
        var joint = new PhysicsFixedJoint(this, body, connectedBody);
        joints.Add(joint);
        return joint;
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return LayersCollide(layerA, layerB);
    }

    [CallableFromWorker]
    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    /// <summary>Advances the simulation by <paramref name="dt"/> (the frame loop passes
    /// <see cref="FixedTimeStep"/>), then fills <see cref="Contacts"/> and <see cref="TriggerEvents"/>.</summary>
    public void Step(float dt)
    {
        FrameThread.Assert("PhysicsWorld.Step");
        ThrowIfDisposed();
        if (!float.IsFinite(dt) || dt <= 0) throw new ArgumentOutOfRangeException(nameof(dt), dt, "time step must be positive and finite");
        contacts.Clear();
        begunArbiters.Clear();
        triggerOverlaps.Clear();
        triggerEvents.Clear();

        foreach (PhysicsBody body in movers) BeginMove(body, dt);
        foreach (MeshProxy proxy in movingMeshes) proxy.Refresh();

        StepDt = dt;
        StepIndex++;
        Jitter.Step(dt, threadCount > 1);
        if (StepIndex % MeshCacheSweepInterval == 0)
            foreach (MeshProxy proxy in meshProxies) proxy.Cache.Sweep(StepIndex);

        foreach (PhysicsBody body in movers) EndMove(body);
        movers.Clear();
        for (int i = joints.Count - 1; i >= 0; i--) joints[i].CheckBreak(dt);
        FinishTriggers();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Jitter.Dispose();
    }

    internal void QueueMove(PhysicsBody body)
    {
        if (!movers.Contains(body)) movers.Add(body);
    }

    private static void BeginMove(PhysicsBody body, float dt)
    {
        if (body.IsRemoved || body.BodyType != PhysicsBodyType.Kinematic) return;
        RigidBody rb = body.Rigid;
        if (body.PendingPosition is { } target)
            rb.Velocity = ((target - rb.Position.ToN()) / dt).ToJ();
        if (body.PendingRotation is { } targetRotation)
        {
            Quaternion delta = targetRotation * Quaternion.Conjugate(rb.Orientation.ToN());
            if (delta.W < 0) delta = -delta;
            float sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
            float angle = 2 * MathF.Atan2(sinHalf, delta.W);
            Vector3 axis = sinHalf > 1e-9f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.UnitY;
            rb.AngularVelocity = (axis * (angle / dt)).ToJ();
        }
    }

    private static void EndMove(PhysicsBody body)
    {
        if (body.IsRemoved || body.BodyType != PhysicsBodyType.Kinematic)
        {
            body.PendingPosition = null;
            body.PendingRotation = null;
            return;
        }
        // Land exactly on the target and stop: the move lasts one step, as asked.
        RigidBody rb = body.Rigid;
        if (body.PendingPosition is { } target)
        {
            rb.Position = target.ToJ();
            rb.Velocity = JVector.Zero;
        }
        if (body.PendingRotation is { } targetRotation)
        {
            rb.Orientation = targetRotation.ToJ();
            rb.AngularVelocity = JVector.Zero;
        }
        body.PendingPosition = null;
        body.PendingRotation = null;
    }

    internal void RegisterMeshProxy(MeshProxy proxy)
    {
        if (proxy.Body.BodyType != PhysicsBodyType.Static) movingMeshes.Add(proxy);
        meshProxies.Add(proxy);
    }

    internal void UnregisterMeshProxy(MeshProxy proxy)
    {
        movingMeshes.Remove(proxy);
        meshProxies.Remove(proxy);
    }

    /// <summary>Arbiters created for <paramref name="proxy"/>'s contacts. The list is reused; copy before the next call.</summary>
    internal List<Arbiter> ArbitersOf(MeshProxy proxy)
    {
        // Static bodies keep no contact list, so look the pairs up from the shapes under the mesh's box.
        arbiterScratch.Clear();
        overlapScratch.Clear();
        Jitter.DynamicTree.Query(overlapScratch, proxy.WorldBoundingBox);
        foreach (IDynamicTreeProxy other in overlapScratch)
        {
            if (other is RigidBodyShape shape && Jitter.GetArbiter(proxy.Id, shape.ShapeId, out Arbiter? arbiter) && arbiter != null)
                arbiterScratch.Add(arbiter);
        }
        return arbiterScratch;
    }

    internal void BodyRemoved(PhysicsBody body)
    {
        body.Rigid.BeginCollide -= onBeginCollide;
        bodies.Remove(body);
        movers.Remove(body);
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].body == body || joints[i].connectedBody == body) joints[i].BodyGone();
    }

    internal void JointRemoved(PhysicsFixedJoint joint) => joints.Remove(joint);

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "layer must be 0..31");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A rigid body of a <see cref="PhysicsWorld"/>, created by <see cref="PhysicsWorld.CreateBody"/>.
/// Main thread only, and never while <see cref="PhysicsWorld.Step"/> runs, except the members marked
/// <see cref="CallableFromWorkerAttribute"/>: the step's collision filter reads them on physics threads. Poses and
/// velocities are in world space.</summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> colliders = [];
    private PhysicsBodyType type;
    private float massValue = 1f;
    private int layerValue;
    private bool removed;

    internal PhysicsBody(PhysicsWorld world, PhysicsBodyType type)
    {
        World = world;
        Rigid = world.Jitter.CreateRigidBody();
        Rigid.Tag = this;
        this.type = type;
        Rigid.MotionType = ToMotion(type);
        Rigid.SetMassInertia(massValue);
    }

    public PhysicsWorld World { get; }

    [CallableFromWorker]
    internal RigidBody Rigid { get; }

    /// <summary>The engine object this body stands for (the lead's rigid-body component).</summary>
    public object? Owner { get; set; }

    public IReadOnlyList<PhysicsShape> Colliders => colliders;

    /// <summary>True after <see cref="Remove"/>; a removed body refuses every change.</summary>
    public bool IsRemoved => removed;

    [CallableFromWorker]
    internal int TriggerCount { get; private set; }

    internal Vector3? PendingPosition { get; set; }

    internal Quaternion? PendingRotation { get; set; }

    public PhysicsBodyType BodyType
    {
        [CallableFromWorker] get => type;
        set
        {
            ThrowIfRemoved();
            if (type == value) return;
            type = value;
            Rigid.MotionType = ToMotion(value);
            // A kinematic body goes only where it is put; the speed it had as a dynamic one would carry
            // it away from its transform, which follows it no more.
            if (value == PhysicsBodyType.Kinematic)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
            foreach (PhysicsShape c in colliders) c.BodyTypeChanged(this);
            ShapesChanged();
            if (value != PhysicsBodyType.Static) Rigid.SetActivationState(true);
        }
    }

    /// <summary>Switches between <see cref="PhysicsBodyType.Kinematic"/> and <see cref="PhysicsBodyType.Dynamic"/>;
    /// a static body becomes kinematic or dynamic.</summary>
    public bool isKinematic
    {
        get => type == PhysicsBodyType.Kinematic;
        set => BodyType = value ? PhysicsBodyType.Kinematic : PhysicsBodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (default 1); inertia follows the colliders' shapes scaled to this mass.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            ThrowIfRemoved();
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(mass), value, "mass must be positive and finite");
            massValue = value;
            Rigid.SetMassInertia(value);
        }
    }

    public bool useGravity
    {
        get => Rigid.AffectedByGravity;
        set
        {
            ThrowIfRemoved();
            Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Layer 0–31 for the world's collision matrix and query masks.</summary>
    public int layer
    {
        [CallableFromWorker] get => layerValue;
        set
        {
            ThrowIfRemoved();
            if ((uint)value >= PhysicsWorld.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), value, "layer must be 0..31");
            layerValue = value;
        }
    }

    /// <summary>Setting teleports the body (use <see cref="MovePosition"/> to move a kinematic body with contacts).</summary>
    public Vector3 position
    {
        get => Rigid.Position.ToN();
        set
        {
            ThrowIfRemoved();
            JitterMath.RequireFinite(value, nameof(position));
            Rigid.Position = value.ToJ();
            PoseChanged();
        }
    }

    public Quaternion rotation
    {
        get => Rigid.Orientation.ToN();
        set
        {
            ThrowIfRemoved();
            Rigid.Orientation = Quaternion.Normalize(value).ToJ();
            PoseChanged();
        }
    }

    /// <summary>Linear velocity. A static body has none: reading gives zero, setting throws.</summary>
    public Vector3 velocity
    {
        get => type == PhysicsBodyType.Static ? Vector3.Zero : Rigid.Velocity.ToN();
        set
        {
            ThrowIfRemoved();
            ThrowIfStatic(nameof(velocity));
            JitterMath.RequireFinite(value, nameof(velocity));
            Rigid.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => type == PhysicsBodyType.Static ? Vector3.Zero : Rigid.AngularVelocity.ToN();
        set
        {
            ThrowIfRemoved();
            ThrowIfStatic(nameof(angularVelocity));
            JitterMath.RequireFinite(value, nameof(angularVelocity));
            Rigid.AngularVelocity = value.ToJ();
        }
    }

    public bool IsSleeping => !Rigid.IsActive;

    /// <summary>Adds a force at the centre of mass. Static and kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfRemoved();
        JitterMath.RequireFinite(force, nameof(force));
        if (type != PhysicsBodyType.Dynamic) return;
        JVector f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force: Rigid.AddForce(f, true); break;
            case ForceMode.Acceleration: Rigid.AddForce(f * massValue, true); break;
            case ForceMode.Impulse: Rigid.ApplyImpulse(f, true); break;
            case ForceMode.VelocityChange: Rigid.ApplyImpulse(f * massValue, true); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        ThrowIfRemoved();
        JitterMath.RequireFinite(force, nameof(force));
        JitterMath.RequireFinite(worldPoint, nameof(worldPoint));
        if (type != PhysicsBodyType.Dynamic) return;
        JVector f = force.ToJ(), p = worldPoint.ToJ();
        switch (mode)
        {
            case ForceMode.Force: Rigid.AddForce(f, p, true); break;
            case ForceMode.Acceleration: Rigid.AddForce(f * massValue, p, true); break;
            case ForceMode.Impulse: Rigid.ApplyImpulse(f, p, true); break;
            case ForceMode.VelocityChange: Rigid.ApplyImpulse(f * massValue, p, true); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Changes the velocities at once by an impulse at a world point, for forces worked out
    /// between steps that must act in the coming one (a wheel's). With <paramref name="wake"/> false a
    /// sleeping body ignores it, and an awake one is not kept awake by it: a body resting on its
    /// wheels, pushed up by them every step, may still fall asleep.</summary>
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint, bool wake)
    {
        if (type != PhysicsBodyType.Dynamic || removed) return;
        JVector j = impulse.ToJ(), p = worldPoint.ToJ();
        if (wake)
        {
            Rigid.ApplyImpulse(j, p, true);
            return;
        }
        if (!Rigid.IsActive) return;
        // Jitter's own impulse call restarts the sleep countdown; the velocities are changed directly instead.
        ref RigidBodyData data = ref Rigid.Data;
        JVector arm = p - data.Position;
        data.Velocity += JVector.Multiply(j, data.InverseMassVector);
        data.AngularVelocity += JVector.Transform(arm % j, data.InverseInertiaWorld);
    }

    /// <summary>Zeroes the velocities of a sleeping body without waking it: what was given to it in the
    /// step it fell asleep in stays unspent, and would otherwise be read and be spent when it wakes.</summary>
    internal void StillIfSleeping()
    {
        if (type != PhysicsBodyType.Dynamic || removed || Rigid.IsActive) return;
        ref RigidBodyData data = ref Rigid.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
    }

    /// <summary>The world-space velocity of the body's material at <paramref name="worldPoint"/>.</summary>
    internal Vector3 VelocityAt(Vector3 worldPoint)
    {
        if (type == PhysicsBodyType.Static || removed) return Vector3.Zero;
        return Rigid.Velocity.ToN() + Vector3.Cross(Rigid.AngularVelocity.ToN(), worldPoint - Rigid.Position.ToN());
    }

    /// <summary>Kinematic bodies reach <paramref name="target"/> during the next step, moving with the
    /// matching velocity so they push what is in the way; other bodies are teleported.</summary>
    public void MovePosition(Vector3 target)
    {
        ThrowIfRemoved();
        JitterMath.RequireFinite(target, nameof(target));
        if (type != PhysicsBodyType.Kinematic)
        {
            position = target;
            return;
        }
        PendingPosition = target;
        World.QueueMove(this);
    }

    /// <summary>Rotation counterpart of <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        ThrowIfRemoved();
        if (type != PhysicsBodyType.Kinematic)
        {
            rotation = target;
            return;
        }
        PendingRotation = Quaternion.Normalize(target);
        World.QueueMove(this);
    }

    /// <summary>Puts the body to sleep at the start of the next step (it wakes when touched).</summary>
    public void Sleep()
    {
        ThrowIfRemoved();
        if (type != PhysicsBodyType.Static) Rigid.SetActivationState(false);
    }

    public void WakeUp()
    {
        ThrowIfRemoved();
        if (type != PhysicsBodyType.Static) Rigid.SetActivationState(true);
    }

    /// <summary>Attaches <paramref name="collider"/>; a collider belongs to one body at a time.</summary>
    public void AddCollider(PhysicsShape collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ThrowIfRemoved();
        if (collider.body != null) throw new InvalidOperationException("The collider is already attached to a body.");
        collider.body = this;
        colliders.Add(collider);
        collider.Attach(this);
        RecountTriggers();
        ShapesChanged();
    }

    public void RemoveCollider(PhysicsShape collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ThrowIfRemoved();
        if (collider.body != this) throw new InvalidOperationException("The collider is not attached to this body.");
        collider.Detach(this);
        colliders.Remove(collider);
        collider.body = null;
        RecountTriggers();
        ShapesChanged();
    }

    /// <summary>Takes the body, its colliders and its joints out of the world. Safe to call twice.</summary>
    public void Remove()
    {
        FrameThread.Assert("PhysicsBody.Remove");
        if (removed) return;
        foreach (PhysicsShape c in colliders)
        {
            c.Detach(this);
            c.body = null;
        }
        colliders.Clear();
        World.BodyRemoved(this);
        World.Jitter.Remove(Rigid);
        removed = true;
    }

    /// <summary>The collider behind a broad-phase id (shape id or mesh proxy id); linear, bodies hold few colliders.</summary>
    [CallableFromWorker]
    internal PhysicsShape? FindCollider(ulong id)
    {
        foreach (PhysicsShape c in colliders)
            if (c.Id == id) return c;
        return null;
    }

    internal void RecountTriggers()
    {
        int n = 0;
        foreach (PhysicsShape c in colliders)
            if (c.isTrigger) n++;
        TriggerCount = n;
    }

    internal void ShapesChanged()
    {
        Rigid.SetMassInertia(massValue);
        if (type != PhysicsBodyType.Static) Rigid.SetActivationState(true);
    }

    private void PoseChanged()
    {
        foreach (PhysicsShape c in colliders)
        {
            if (c is PhysicsVoxelMesh { Proxy: { } p })
            {
                p.Refresh();
                World.Jitter.DynamicTree.Update(p);
            }
        }
    }

    private void ThrowIfRemoved()
    {
        if (removed) throw new InvalidOperationException("The body has been removed from its world.");
    }

    private void ThrowIfStatic(string what)
    {
        if (type == PhysicsBodyType.Static) throw new InvalidOperationException($"A static body has no {what}; make it kinematic or dynamic first.");
    }

    private static MotionType ToMotion(PhysicsBodyType t) => t switch
    {
        PhysicsBodyType.Static => MotionType.Static,
        PhysicsBodyType.Kinematic => MotionType.Kinematic,
        PhysicsBodyType.Dynamic => MotionType.Dynamic,
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, null),
    };
}

using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>Makes a scene object a physical body. Dynamic bodies are moved by the physics and
/// write their pose back to the transform after every step; kinematic bodies follow their transform
/// (or <see cref="MovePosition"/>) and push dynamic ones. Colliders on the object and its children
/// form the body's shape.</summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1f;
    private bool isKinematicValue;
    private bool useGravityValue = true;

    public float mass
    {
        get => massValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, nameof(mass));
            massValue = value;
            Binding?.OnMassChanged();
        }
    }

    public bool isKinematic
    {
        get => isKinematicValue;
        set
        {
            if (isKinematicValue == value) return;
            isKinematicValue = value;
            Binding?.OnMotionChanged();
        }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set
        {
            if (useGravityValue == value) return;
            useGravityValue = value;
            Binding?.OnMotionChanged();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get; set; } = 0.05f;

    public Vector3 velocity
    {
        get => Binding?.Velocity ?? pendingVelocity;
        set
        {
            FrameThread.Assert("Rigidbody.velocity");
            pendingVelocity = value;
            if (Binding != null) Binding.Velocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => Binding?.AngularVelocity ?? pendingAngularVelocity;
        set
        {
            FrameThread.Assert("Rigidbody.angularVelocity");
            pendingAngularVelocity = value;
            if (Binding != null) Binding.AngularVelocity = value;
        }
    }

    /// <summary>The body's pose in the physics (the transform's pose between steps).</summary>
    public Vector3 position
    {
        get => Binding?.Position ?? transform.position;
        set
        {
            transform.position = value;
            Binding?.Teleport();
        }
    }

    public Quaternion rotation
    {
        get => Binding?.Rotation ?? transform.rotation;
        set
        {
            transform.rotation = value;
            Binding?.Teleport();
        }
    }

    /// <summary><see cref="CollisionDetectionMode.Continuous"/> for projectiles: their contact is found where
    /// their path first crosses a surface, not only where a step leaves them.</summary>
    public CollisionDetectionMode collisionDetectionMode { get; set; } = CollisionDetectionMode.Discrete;

    public bool IsSleeping() => Binding?.IsSleeping ?? false;

    public void WakeUp() => Binding?.WakeUp();

    public void Sleep() => Binding?.Sleep();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        FrameThread.Assert("Rigidbody.AddForce");
        if (Binding != null) Binding.AddForce(force, mode);
        else if (mode is ForceMode.VelocityChange) pendingVelocity += force;
        else if (mode is ForceMode.Impulse) pendingVelocity += force / massValue;
        // A force asked for before the body joins the world (its first frame) acts over its first step.
        else if (mode is ForceMode.Force) pendingForce += force;
        else pendingForce += force * massValue;
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        FrameThread.Assert("Rigidbody.AddForceAtPosition");
        Binding?.AddForceAtPosition(force, worldPosition, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        FrameThread.Assert("Rigidbody.AddTorque");
        Binding?.AddTorque(torque, mode);
    }

    /// <summary>Pushes the body away from <paramref name="explosionPosition"/> with a force that
    /// falls linearly to zero at <paramref name="explosionRadius"/>; an upwards modifier lifts the
    /// apparent centre below the body so debris is thrown up.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var offset = position - centre;
        float distance = offset.Length();
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        var direction = distance > 1e-5f ? offset / distance : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to a pose by the next step, pushing what lies in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        transform.position = target;
        Binding?.MoveTo();
    }

    public void MoveRotation(Quaternion target)
    {
        transform.rotation = target;
        Binding?.MoveTo();
    }

    /// <summary>The simulation side of this body while it is enabled in a world; null otherwise.</summary>
    [NonCopied] internal IRigidbodyBinding? Binding;

    [NonCopied] private Vector3 pendingVelocity;
    [NonCopied] private Vector3 pendingAngularVelocity;
    [NonCopied] private Vector3 pendingForce;

    /// <summary>Force asked for before the body had a binding; taken (and cleared) when it gets one.</summary>
    internal Vector3 TakePendingForce()
    {
        var force = pendingForce;
        pendingForce = Vector3.Zero;
        return force;
    }

    internal Vector3 PendingVelocity => pendingVelocity;

    internal Vector3 PendingAngularVelocity => pendingAngularVelocity;

    protected override void OnEnable() => PhysicsRegistry.Add(this);

    protected override void OnDisable() => PhysicsRegistry.Remove(this);
}

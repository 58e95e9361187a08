using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics;

/// <summary>Ties one enabled <see cref="Rigidbody"/> to its simulation body and remembers the pose
/// last written to the transform, so a pose set by game code between steps is noticed.</summary>
internal sealed class BodyBinding : IRigidbodyBinding
{
    public BodyBinding(Rigidbody component, PhysicsBody body)
    {
        Component = component;
        Body = body;
    }

    public Rigidbody Component { get; }

    public PhysicsBody Body { get; }

    /// <summary>The enabled colliders this body carries.</summary>
    public readonly List<Collider> Colliders = [];

    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    public bool Moved;

    public Vector3 Velocity
    {
        get => Body.BodyType == PhysicsBodyType.Static ? Vector3.Zero : Body.velocity;
        set
        {
            if (Body.BodyType == PhysicsBodyType.Static) return;
            Body.velocity = value;
            // A sleeping body given a velocity moves now, not when something next touches it.
            Body.WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body.BodyType == PhysicsBodyType.Static ? Vector3.Zero : Body.angularVelocity;
        set
        {
            if (Body.BodyType == PhysicsBodyType.Static) return;
            Body.angularVelocity = value;
            Body.WakeUp();
        }
    }

    public Vector3 Position => Body.position;

    public Quaternion Rotation => Body.rotation;

    public bool IsSleeping => Body.IsSleeping;

    public void WakeUp() => Body.WakeUp();

    public void Sleep() => Body.Sleep();

    public void OnMassChanged() => Body.mass = Component.mass;

    public void OnMotionChanged()
    {
        Body.isKinematic = Component.isKinematic;
        Body.useGravity = Component.useGravity;
        Body.WakeUp();
    }

    public void Teleport()
    {
        var t = Component.transform;
        Body.position = t.position;
        Body.rotation = t.rotation;
        WrittenPosition = t.position;
        WrittenRotation = t.rotation;
        Body.WakeUp();
    }

    public void MoveTo() => Moved = true;

    public void AddForce(Vector3 force, ForceMode mode)
    {
        Body.WakeUp();
        Body.AddForce(force, mode);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode)
    {
        Body.WakeUp();
        Body.AddForceAtPosition(force, worldPosition, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (Body.BodyType != PhysicsBodyType.Dynamic) return;
        Body.WakeUp();
        // A torque is a pair of opposite forces one unit either side of the centre.
        var axis = Vector3.Normalize(torque);
        var lever = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        lever = Vector3.Normalize(lever);
        var push = Vector3.Cross(axis, lever) * (torque.Length() * 0.5f);
        Body.AddForceAtPosition(push, Body.position + lever, mode);
        Body.AddForceAtPosition(-push, Body.position - lever, mode);
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A collision shape attached to one <see cref="PhysicsBody"/>, in the body's local space.
/// Main thread only. Changing a property rebuilds only this collider's shape.</summary>
public abstract class PhysicsShape
{
    private bool trigger;

    /// <summary>The body this collider is attached to, or null.</summary>
    public PhysicsBody? body { get; internal set; }

    /// <summary>The engine object this collider stands for (the lead's collider component).</summary>
    public object? Owner { get; set; }

    /// <summary>A trigger reports overlaps (<see cref="PhysicsWorld.TriggerEvents"/>) and never pushes.</summary>
    public bool isTrigger
    {
        [CallableFromWorker] get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            body?.RecountTriggers();
        }
    }

    /// <summary>The Jitter shape currently attached for this collider, if any.</summary>
    internal RigidBodyShape? Shape { get; private protected set; }

    /// <summary>Identifier used in broad-phase pairs and arbiter keys.</summary>
    [CallableFromWorker]
    internal virtual ulong Id => Shape?.ShapeId ?? ulong.MaxValue;

    /// <summary>The shape for the current settings; null when there is nothing to collide with (zero size).</summary>
    private protected abstract RigidBodyShape? CreateShape();

    internal virtual void Attach(PhysicsBody owner)
    {
        Shape = CreateShape();
        if (Shape != null) owner.Rigid.AddShape(Shape, MassInertiaUpdateMode.Preserve);
    }

    internal virtual void Detach(PhysicsBody owner)
    {
        if (Shape == null) return;
        owner.Rigid.RemoveShape(Shape, MassInertiaUpdateMode.Preserve);
        Shape = null;
    }

    /// <summary>Called when the owning body changes type; only colliders whose form depends on it react.</summary>
    internal virtual void BodyTypeChanged(PhysicsBody owner)
    {
    }

    /// <summary>Sets a shape's centre (finite) and rebuilds it when the value changed.</summary>
    private protected void SetCenter(ref System.Numerics.Vector3 field, System.Numerics.Vector3 value, string name)
    {
        JitterMath.RequireFinite(value, name);
        if (field == value) return;
        field = value;
        Rebuild();
    }

    /// <summary>Sets a shape's length (finite, not negative) and rebuilds it when the value changed.</summary>
    private protected void SetLength(ref float field, float value, string name)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative");
        if (field == value) return;
        field = value;
        Rebuild();
    }

    /// <summary>Replaces the attached shape after a property change. Setters skip unchanged values:
    /// a new shape drops the body's contacts and wakes it, and the physics module re-applies every
    /// property whenever a body moves.</summary>
    private protected void Rebuild()
    {
        if (body is not { } owner) return;
        Detach(owner);
        Attach(owner);
        owner.ShapesChanged();
    }

    private System.Numerics.Quaternion rotationInBody = System.Numerics.Quaternion.Identity;

    /// <summary>Orientation of the shape in body space, for colliders on child objects turned
    /// against their body. The centre is given in body space as well.</summary>
    public System.Numerics.Quaternion localRotation
    {
        get => rotationInBody;
        set
        {
            if (rotationInBody == value) return;
            rotationInBody = value;
            Rebuild();
        }
    }

    /// <summary>Wraps <paramref name="shape"/> in a transform when it is off the body origin or turned.</summary>
    private protected RigidBodyShape Centered(RigidBodyShape shape, System.Numerics.Vector3 center)
    {
        if (!rotationInBody.IsIdentity)
            return new TransformedShape(shape, center.ToJ(), Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotationInBody.ToJ()));
        return center == System.Numerics.Vector3.Zero ? shape : new TransformedShape(shape, center.ToJ());
    }
}

using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>A collision shape on a scene object. It moves with the <see cref="Rigidbody"/> on the
/// same object or an ancestor; without one it is static (moved only by its transform).</summary>
public abstract class Collider : Component
{
    private bool isTriggerValue;

    /// <summary>A trigger reports overlaps (OnTriggerEnter) but does not push anything.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Bumped whenever the shape's definition changes, so the physics rebuilds it.</summary>
    internal int ShapeVersion { get; private set; }

    protected void MarkShapeChanged() => ShapeVersion++;

    protected override void OnEnable() => PhysicsRegistry.Add(this);

    protected override void OnDisable() => PhysicsRegistry.Remove(this);
}

using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics;

/// <summary>Ties one enabled collider component to its simulation collider and the simulation body
/// carrying it: the body of its <see cref="Rigidbody"/>, or a static body of its own.</summary>
internal sealed class ColliderBinding
{
    public ColliderBinding(Collider component, PhysicsShape collider, PhysicsBody body, BodyBinding? owner)
    {
        Component = component;
        Collider = collider;
        Body = body;
        Owner = owner;
    }

    public Collider Component { get; }

    public PhysicsShape Collider { get; }

    /// <summary>The carrying body; owned by this binding when <see cref="Owner"/> is null.</summary>
    public PhysicsBody Body { get; }

    public BodyBinding? Owner { get; }

    public int ShapeVersion = -1;
    public System.Numerics.Vector3 PlacedPosition;
    public System.Numerics.Quaternion PlacedRotation;
    public System.Numerics.Vector3 PlacedScale;

    /// <summary>The mesh (id and geometry version) a mesh collider's current data was made from; 0 for none.</summary>
    public int AppliedMeshId, AppliedMeshVersion;
}

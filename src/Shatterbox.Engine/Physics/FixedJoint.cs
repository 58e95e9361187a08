using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>Holds this object's body rigidly to <see cref="connectedBody"/> (or to the world when
/// none is set) in the relative pose they have when the joint is created.</summary>
public sealed class FixedJoint : Component
{
    private Rigidbody? connectedBodyValue;

    public Rigidbody? connectedBody
    {
        get => connectedBodyValue;
        set
        {
            connectedBodyValue = value;
            PhysicsRegistry.Touch();
        }
    }

    /// <summary>Force above which the joint breaks and removes itself; infinity never breaks.</summary>
    public float breakForce { get; set; } = float.PositiveInfinity;

    protected override void OnEnable() => JointRegistry.Add(this);

    protected override void OnDisable() => JointRegistry.Remove(this);
}

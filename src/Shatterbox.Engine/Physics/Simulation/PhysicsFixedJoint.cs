using Jitter2.Dynamics.Constraints;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>Holds two bodies (or a body and the world) in their current relative pose. Created by
/// <see cref="PhysicsWorld.CreateFixedJoint"/>; main thread only. A joint whose solver force exceeds
/// <see cref="breakForce"/> (or torque <see cref="breakTorque"/>) breaks after the step and stays removed.</summary>
public sealed class PhysicsFixedJoint
{
    private readonly WeldJoint weld;

    internal PhysicsFixedJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connectedBody)
    {
        World = world;
        this.body = body;
        this.connectedBody = connectedBody;
        weld = new WeldJoint(world.Jitter, body.Rigid, connectedBody?.Rigid ?? world.Jitter.NullBody, body.Rigid.Position);
    }

    public PhysicsWorld World { get; }

    public PhysicsBody body { get; }

    /// <summary>The other body; null holds <see cref="body"/> to the world.</summary>
    public PhysicsBody? connectedBody { get; }

    /// <summary>Newtons; infinite (the default) never breaks.</summary>
    public float breakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Newton-metres; infinite (the default) never breaks.</summary>
    public float breakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>True once broken or removed.</summary>
    public bool IsRemoved { get; private set; }

    public bool IsBroken { get; private set; }

    /// <summary>Removes the joint from the world. Safe to call twice, and after either body was removed.</summary>
    public void Remove()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        World.JointRemoved(this);
        if (weld.BallSocket.IsValid) weld.Remove();
    }

    /// <summary>After a step: breaks when the last solver impulse, as a force, is over the limits.</summary>
    internal void CheckBreak(float dt)
    {
        if (IsRemoved || (float.IsPositiveInfinity(breakForce) && float.IsPositiveInfinity(breakTorque))) return;
        float force = weld.BallSocket.Impulse.Length() / dt;
        float torque = weld.FixedAngle.Impulse.Length() / dt;
        if (force <= breakForce && torque <= breakTorque) return;
        IsBroken = true;
        Remove();
    }

    /// <summary>Jitter removed the constraints with a body; only the bookkeeping is left.</summary>
    internal void BodyGone()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        World.JointRemoved(this);
    }
}

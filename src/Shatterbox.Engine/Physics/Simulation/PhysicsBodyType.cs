namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>How a body takes part in the simulation.</summary>
public enum PhysicsBodyType
{
    /// <summary>Never moves by itself; supports other bodies.</summary>
    Static,

    /// <summary>Moved by the game (<see cref="PhysicsBody.MovePosition"/>, velocities); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Fully simulated: gravity, forces, contacts, joints.</summary>
    Dynamic,
}

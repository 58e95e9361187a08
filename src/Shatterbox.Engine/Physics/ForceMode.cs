namespace Shatterbox.Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied during the next step (depends on mass).</summary>
    Force,

    /// <summary>An instant impulse in newton-seconds: velocity changes at once by impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,

    /// <summary>A continuous acceleration, applied during the next step, mass ignored.</summary>
    Acceleration,
}

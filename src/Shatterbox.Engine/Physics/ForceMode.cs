namespace Shatterbox.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next step (mass matters).</summary>
    Force = 0,
    /// <summary>Continuous acceleration over the next step (mass ignored).</summary>
    Acceleration = 1,
    /// <summary>Instant change of momentum (mass matters).</summary>
    Impulse = 2,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange = 3,
}

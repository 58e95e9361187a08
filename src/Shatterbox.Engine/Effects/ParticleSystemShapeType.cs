namespace Shatterbox.Engine.Effects;

/// <summary>Where new particles start and which way they fly, in the system's local frame.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere inside the radius, flying outward from the centre.</summary>
    Sphere,

    /// <summary>The half of the sphere on the local +Z side.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius in the local XY plane, along +Z, spreading up to the angle
    /// at the rim (a radius of 0 spreads at random within the angle).</summary>
    Cone,
}

/*
 * Describes where and in which directions particles start, as plain values that are range-checked
 * only when Validate runs, which throws at the first bad one.
 */
namespace Shatterbox.Engine.Effects;

/// <summary>Emission shape: type, radius in local units and the cone's half-angle in degrees.</summary>
public readonly record struct ParticleShape(ParticleSystemShapeType shapeType, float radius = 0.5f, float angle = 25f)
{
    internal void Validate()
    {
        if (!Enum.IsDefined(shapeType)) throw new ArgumentOutOfRangeException(nameof(shapeType), shapeType, "unknown shape type");
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the shape radius must be finite and at least 0");
        // The negated range also refuses NaN, which fails both comparisons.
        if (!(angle >= 0f && angle <= 90f)) throw new ArgumentOutOfRangeException(nameof(angle), angle, "the cone angle must lie between 0 and 90 degrees");
    }
}

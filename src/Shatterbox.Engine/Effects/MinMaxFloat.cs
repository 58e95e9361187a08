using Shatterbox.Engine.Randomness;

namespace Shatterbox.Engine.Effects;

/// <summary>A constant or a uniform random value between two bounds, drawn per particle from
/// <see cref="EngineRandom"/>. A float converts to a constant.</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    public static implicit operator MinMaxFloat(float constant) => new(constant, constant);

    public bool isConstant => min == max;

    /// <summary>A constant draws no random number, so changing a range into a constant changes the
    /// sequence other draws see; the sequence for fixed settings is always the same.</summary>
    public float Sample() => isConstant ? min : EngineRandom.Range(min, max);

    internal void Validate(string name, float lowest, bool inclusive)
    {
        bool ok = float.IsFinite(min) && float.IsFinite(max) && min <= max
            && (inclusive ? min >= lowest : min > lowest);
        if (!ok)
            throw new ArgumentOutOfRangeException(name, this,
                $"{name} needs finite bounds with min <= max and min {(inclusive ? ">=" : ">")} {lowest}");
    }
}

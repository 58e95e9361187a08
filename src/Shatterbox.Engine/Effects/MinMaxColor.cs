using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Randomness;

namespace Shatterbox.Engine.Effects;

/// <summary>A constant colour or a random blend between two colours, drawn per particle from
/// <see cref="EngineRandom"/>. A <see cref="Color"/> converts to a constant.</summary>
public readonly record struct MinMaxColor(Color min, Color max)
{
    public static implicit operator MinMaxColor(Color constant) => new(constant, constant);

    public bool isConstant => min == max;

    public Color Sample() => isConstant ? min : Color.Lerp(min, max, EngineRandom.value);
}

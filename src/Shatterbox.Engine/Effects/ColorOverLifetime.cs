using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Effects;

/// <summary>When enabled, a particle's start colour is multiplied by a tint that runs linearly from
/// white at birth to <paramref name="endTint"/> at death; the default end tint fades alpha out.</summary>
public readonly record struct ColorOverLifetime(bool enabled, Color endTint)
{
    public static ColorOverLifetime FadeOut => new(true, new Color(1f, 1f, 1f, 0f));
}

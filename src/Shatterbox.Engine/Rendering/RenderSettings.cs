using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Scene-wide lighting: hemisphere ambient (sky from above, ground from below) and the
/// global shadow switch that settings screens turn off on slow devices.</summary>
public static class RenderSettings
{
    public static Color ambientSky { get; set; } = new(0.42f, 0.47f, 0.56f);

    public static Color ambientGround { get; set; } = new(0.22f, 0.2f, 0.18f);

    /// <summary>Off overrides every light's own switch.</summary>
    public static bool shadowsEnabled { get; set; } = true;

    internal static void Reset()
    {
        ambientSky = new(0.42f, 0.47f, 0.56f);
        ambientGround = new(0.22f, 0.2f, 0.18f);
        shadowsEnabled = true;
    }
}

using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Scene-wide lighting: hemisphere ambient (sky from above, ground from below) and the
/// global shadow switch that settings screens turn off on slow devices, and the size below which
/// debris casts no shadow.</summary>
public static class RenderSettings
{
    public static Color ambientSky { get; set; } = new(0.42f, 0.47f, 0.56f);

    public static Color ambientGround { get; set; } = new(0.22f, 0.2f, 0.18f);

    /// <summary>Off overrides every light's own switch.</summary>
    public static bool shadowsEnabled { get; set; } = true;

    /// <summary>Off, every renderer on a drawn layer and every run of its mesh is handed to the GPU, in the
    /// view and in the shadow map, as if all were seen: the same picture at a higher cost, for comparing
    /// the two. The small-caster rule below applies either way.</summary>
    public static bool cullingEnabled { get; set; } = true;

    /// <summary>On, the shadow map is drawn again only when the sun's shadow camera (which follows the
    /// camera in coarse steps) or what is drawn into it (a caster's mesh or place, or the casters that
    /// culling keeps) changed since it was last drawn; off, it is drawn every frame, for comparing costs.</summary>
    public static bool shadowMapReuse { get; set; } = true;

    /// <summary>Renderers marked <see cref="MeshRenderer.smallCasterCulling"/> (debris) cast no shadow while
    /// every side of their world box is shorter than this, in scene units: their shadows are a few
    /// pixels, and hundreds of pieces would each cost a draw in the shadow map. 0 lets every piece cast.</summary>
    public static float smallCasterSize
    {
        get => smallCaster;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the size must be a finite number of at least 0");
            smallCaster = value;
        }
    }

    public const float DefaultSmallCasterSize = 0.5f;

    private static float smallCaster = DefaultSmallCasterSize;

    internal static void Reset()
    {
        smallCaster = DefaultSmallCasterSize;
        cullingEnabled = true;
        shadowMapReuse = true;
        ambientSky = new(0.42f, 0.47f, 0.56f);
        ambientGround = new(0.22f, 0.2f, 0.18f);
        shadowsEnabled = true;
    }
}

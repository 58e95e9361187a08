using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's +Z. The first enabled light
/// lights the scene; ambient light comes from <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> enabledLights = [];

    public Color color { get; set; } = new(1f, 0.96f, 0.88f);

    public float intensity { get; set; } = 1f;

    public bool shadows { get; set; } = true;

    /// <summary>How far from the camera shadows are drawn, in scene units.</summary>
    public float shadowDistance { get; set; } = 60f;

    public static Light? sun => enabledLights.Count > 0 ? enabledLights[0] : null;

    protected override void OnEnable() => enabledLights.Add(this);

    protected override void OnDisable() => enabledLights.Remove(this);
}

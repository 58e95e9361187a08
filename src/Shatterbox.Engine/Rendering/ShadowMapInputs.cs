using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Everything the shadow map of a frame is drawn from: the sun's view, the views its casters
/// are culled against, and each caster's GPU copy and world matrix, in draw order. A backend fills one
/// per frame and keeps the map it drew last while the inputs match those it was drawn from: a still
/// camera over resting models then costs no shadow pass, and the map is the very one it would draw.
/// A new GPU copy (the mesh changed) or a moved caster makes the inputs differ. Owned by one backend;
/// main thread only.</summary>
internal sealed class ShadowMapInputs
{
    private readonly record struct Caster(object Copy, Matrix4x4 World);

    private List<Caster> current = [];
    private List<Caster> drawn = [];
    private Matrix4x4 lightViewProjection, viewProjection, foregroundViewProjection;
    private Matrix4x4 drawnLight, drawnView, drawnForeground;
    private bool hasForeground, drawnHasForeground, culling, drawnCulling;
    private Vector3 lightDirection, drawnDirection;
    private bool valid;

    /// <summary>Whether the map last drawn held any caster; meaningful while <see cref="MatchDrawn"/> is true.</summary>
    public bool DrawnHadCasters { get; private set; }

    /// <summary>Starts the inputs of this frame's map.</summary>
    public void Begin(in Matrix4x4 light, Vector3 direction, in Matrix4x4 view, Matrix4x4? foreground, bool cullingOn)
    {
        current.Clear();
        lightViewProjection = light;
        lightDirection = direction;
        viewProjection = view;
        hasForeground = foreground.HasValue;
        foregroundViewProjection = foreground ?? default;
        culling = cullingOn;
    }

    public void Add(object copy, in Matrix4x4 world)
    {
        ArgumentNullException.ThrowIfNull(copy);
        current.Add(new Caster(copy, world));
    }

    /// <summary>True when this frame's inputs are those the kept map was drawn from.</summary>
    public bool MatchDrawn()
    {
        if (!valid || current.Count != drawn.Count || culling != drawnCulling || hasForeground != drawnHasForeground) return false;
        if (lightViewProjection != drawnLight || viewProjection != drawnView || lightDirection != drawnDirection) return false;
        if (hasForeground && foregroundViewProjection != drawnForeground) return false;
        for (int i = 0; i < current.Count; i++)
        {
            if (!ReferenceEquals(current[i].Copy, drawn[i].Copy) || current[i].World != drawn[i].World) return false;
        }
        return true;
    }

    /// <summary>The map was drawn from this frame's inputs; <paramref name="hadCasters"/> false when it held none.</summary>
    public void MarkDrawn(bool hadCasters)
    {
        (drawn, current) = (current, drawn);
        current.Clear();
        drawnLight = lightViewProjection;
        drawnDirection = lightDirection;
        drawnView = viewProjection;
        drawnHasForeground = hasForeground;
        drawnForeground = foregroundViewProjection;
        drawnCulling = culling;
        DrawnHadCasters = hadCasters;
        valid = true;
    }

    /// <summary>Forgets the kept map (shadows went off, or the map was drawn over), dropping the references to GPU copies.</summary>
    public void Invalidate()
    {
        valid = false;
        current.Clear();
        drawn.Clear();
    }
}

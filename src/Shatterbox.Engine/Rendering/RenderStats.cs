namespace Shatterbox.Engine.Rendering;

/// <summary>What one frame drew. <paramref name="Renderers"/> counts the enabled renderers with a mesh
/// on a drawn layer, <paramref name="Culled"/> those of them left out because neither the view nor
/// the sun's shadow could show them. Draw calls and triangles are those of mesh draws the backend
/// issued, in the view (with the foreground) and in the shadow map; the debug lines, blended lines,
/// particles and texts go through the backend's own batches and are not counted.</summary>
public readonly record struct RenderStats(int Renderers, int Culled, int DrawCalls, int Triangles, int ShadowDrawCalls, int ShadowTriangles)
{
    public override string ToString() =>
        $"draws {DrawCalls} + {ShadowDrawCalls} shadow, triangles {Triangles:N0} + {ShadowTriangles:N0} shadow, renderers {Renderers - Culled} of {Renderers}";
}

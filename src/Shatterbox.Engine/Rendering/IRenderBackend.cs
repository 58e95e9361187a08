using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Draws a <see cref="RenderFrame"/>. A backend keeps a GPU copy of each mesh it draws in
/// the mesh's GPU slot, uploads it again when the mesh's version changes and frees it when the mesh
/// is destroyed or the backend is disposed. Main thread only.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Size of the drawing area in screen pixels, as used for screen-point conversions.</summary>
    Vector2 ViewportSize { get; }

    /// <summary>Draws the 3D view, the debug lines, the blended wide lines and particles, and then the
    /// overlay texts of the frame.</summary>
    void Render(RenderFrame frame);
}

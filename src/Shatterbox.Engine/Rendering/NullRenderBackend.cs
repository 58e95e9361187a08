using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>The headless host's backend: draws nothing and keeps no GPU copies, but reports a fixed
/// viewport so screen-point conversions work in tests, and counts the draws a backend without mesh
/// runs would issue: one per item in the view, one more per item cast into the shadow map.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(int width = 1280, int height = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ViewportSize = new Vector2(width, height);
    }

    public Vector2 ViewportSize { get; }

    /// <summary>How many frames were handed over, for tests.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>The frame last handed over; it is reused, so it is valid until the next render.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public void Render(RenderFrame frame)
    {
        FrameThread.Assert("IRenderBackend.Render");
        ArgumentNullException.ThrowIfNull(frame);
        FramesRendered++;
        LastFrame = frame;
        bool shadows = frame.Light.Shadows && frame.Light.ShadowDistance > 0;
        foreach (ref readonly DrawItem item in frame.Items)
        {
            if (item.Mesh.IsDestroyed || item.Mesh.indexCount < 3) continue;
            int triangles = item.Mesh.indexCount / 3;
            if (item.Visible && (!item.Foreground || frame.ForegroundCamera is not null)) frame.CountDraw(triangles, shadowPass: false);
            if (item.CastShadows && shadows) frame.CountDraw(triangles, shadowPass: true);
        }
    }

    public void Dispose()
    {
    }
}

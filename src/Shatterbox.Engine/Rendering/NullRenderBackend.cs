using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>The headless host's backend: draws nothing and keeps no GPU copies, but reports a fixed
/// viewport so screen-point conversions work in tests.</summary>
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
    }

    public void Dispose()
    {
    }
}

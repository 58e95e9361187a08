using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Interface;

/// <summary>Shows frames per second in the top-left corner, averaged over half a second of real
/// time so the figure is readable; with <see cref="showRenderStats"/>, also the mesh draw calls and
/// triangles of the frame last drawn (view, then shadow map), refreshed with the rate.</summary>
public sealed class FpsCounter : Component
{
    private const float window = 0.5f;

    private float elapsed;
    private int frames;
    private string text = "FPS --";
    private string shownSuffix = "";
    private string line = "FPS --";

    public int x = 10;
    public int y = 10;
    public int fontSize = 20;

    /// <summary>Extra text shown after the rate, for scenes that report counts.</summary>
    public string suffix = "";

    public bool showRenderStats;

    public float framesPerSecond { get; private set; }

    protected override void Update()
    {
        elapsed += GameTime.unscaledDeltaTime;
        frames++;
        if (elapsed >= window)
        {
            framesPerSecond = frames / elapsed;
            text = showRenderStats && EngineHost.Current?.GetModule<RenderModule>() is { } render
                ? $"FPS {framesPerSecond:0}  {Describe(render.LastFrameStats)}"
                : $"FPS {framesPerSecond:0}";
            elapsed = 0;
            frames = 0;
            line = Compose();
        }
        // The line is rebuilt only when a figure changes, so a steady frame allocates nothing.
        if (!ReferenceEquals(shownSuffix, suffix)) line = Compose();
        Overlay.AddText(line, x, y, fontSize, Color.White);
    }

    private static string Describe(RenderStats stats) =>
        $"draws {stats.DrawCalls} ({stats.ShadowDrawCalls} shadow)  triangles {stats.Triangles:N0} ({stats.ShadowTriangles:N0} shadow)";

    private string Compose()
    {
        shownSuffix = suffix;
        return suffix.Length == 0 ? text : $"{text}  {suffix}";
    }
}

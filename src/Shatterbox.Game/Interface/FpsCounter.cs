using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Interface;

/// <summary>Shows frames per second in the top-left corner, averaged over half a second of real
/// time so the figure is readable.</summary>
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

    public float framesPerSecond { get; private set; }

    protected override void Update()
    {
        elapsed += GameTime.unscaledDeltaTime;
        frames++;
        if (elapsed >= window)
        {
            framesPerSecond = frames / elapsed;
            text = $"FPS {framesPerSecond:0}";
            elapsed = 0;
            frames = 0;
            line = Compose();
        }
        // The line is rebuilt only when a figure changes, so a steady frame allocates nothing.
        if (!ReferenceEquals(shownSuffix, suffix)) line = Compose();
        Overlay.AddText(line, x, y, fontSize, Color.White);
    }

    private string Compose()
    {
        shownSuffix = suffix;
        return suffix.Length == 0 ? text : $"{text}  {suffix}";
    }
}

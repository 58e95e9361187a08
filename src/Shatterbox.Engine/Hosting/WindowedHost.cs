using System.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Inputs.Raylib;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Rendering.Raylib;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Raylib;

namespace Shatterbox.Engine.Hosting;

/// <summary>Runs the frame loop in a resizable raylib window with vsync, reading the keyboard and
/// mouse, drawing the scene and then the interface every frame; game code can write screenshots of the
/// frame (<see cref="ScreenCapture"/>). F11 or Alt+Enter switches between the window and the whole
/// screen.</summary>
public sealed class WindowedHost : EngineHost
{
    private readonly RaylibWindow window;

    /// <summary>Opens the window; when it cannot be opened (see <see cref="RaylibWindow"/>), the host is
    /// disposed, with its scheduler, before the exception leaves.</summary>
    public WindowedHost(string title, int width, int height, JobScheduler? scheduler = null)
        : base(scheduler)
    {
        try
        {
            window = new RaylibWindow(title, width, height);
        }
        catch
        {
            Dispose();
            throw;
        }
        AddModule(new InputModule(new RaylibInputSource()));
        AddModule(new RenderModule(new RaylibRenderBackend(window)));
        AddModule(new UiModule(new RaylibUiRenderer()));
        AddModule(new ScreenCaptureModule(new RaylibScreenReader(window)));
    }

    public RaylibWindow Window => window;

    /// <summary>Runs frames until the window is closed, the game quits, or <paramref name="maxFrames"/>
    /// frames have run. With <paramref name="screenshotPath"/>, the last frame is written there as PNG
    /// (<see cref="RaylibWindow.TakeScreenshot"/>; a failure throws <see cref="ScreenshotException"/>).</summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!HasQuit && !window.ShouldClose && (maxFrames is null || frames < maxFrames))
        {
            double now = clock.Elapsed.TotalSeconds;
            float delta = (float)(now - last);
            last = now;
            window.BeginFrame();
            RunFrame(delta);
            window.EndFrame();
            if (FullscreenKeyWentDown()) window.ToggleFullscreen();
            frames++;
            bool lastFrame = HasQuit || (maxFrames is not null && frames >= maxFrames);
            if (lastFrame && screenshotPath != null) window.TakeScreenshot(screenshotPath);
        }
    }

    /// <summary>F11, or Alt with Enter, as desktop programs have it; read after the frame, so the game
    /// saw the same keys in it.</summary>
    private static bool FullscreenKeyWentDown() =>
        Input.GetKeyDown(KeyCode.F11)
        || ((Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)));

    // The window is null only when its own constructor failed.
    protected override void OnDisposed() => window?.Close();
}

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>The one raylib window of the process: resizable, vsync, 4x MSAA. Escape does not close
/// it (the game uses the key); only the window's close button does. Main thread only.</summary>
public sealed class RaylibWindow : IDisposable
{
    private static bool anyOpen;

    /// <summary>Opens the window at <paramref name="width"/> × <paramref name="height"/> screen pixels.
    /// Throws <see cref="WindowTooLargeException"/>, with no window left open, when that size is larger
    /// than every display raylib reports (where it reports none, any size is tried).</summary>
    public RaylibWindow(string title, int width, int height)
    {
        FrameThread.Assert("RaylibWindow");
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (anyOpen) throw new InvalidOperationException("raylib supports one window per process and one is already open");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read by InitWindow; set afterwards they would not create the MSAA framebuffer. The
        // window opens small and hidden: raylib reports the displays only once a window exists, and a
        // window opened at its final size would allocate that size's framebuffers before the check.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        RL.InitWindow(ProbeSide, ProbeSide, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3 context)");
        anyOpen = true;
        IsOpen = true;
        if (!FitsADisplay(width, height, out var largest))
        {
            Close();
            throw new WindowTooLargeException(width, height, largest.width, largest.height);
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowSize(width, height);
        int monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + Math.Max(0, (RL.GetMonitorWidth(monitor) - width) / 2), (int)origin.Y + Math.Max(0, (RL.GetMonitorHeight(monitor) - height) / 2));
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>The side of the hidden window that is opened before the displays are known.</summary>
    private const int ProbeSide = 64;

    public bool IsOpen { get; private set; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool ShouldClose => IsOpen && RL.WindowShouldClose();

    /// <summary>Size of the drawing area in screen pixels.</summary>
    public Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>True while the window covers its display, borderless (<see cref="ToggleFullscreen"/>).</summary>
    public bool IsFullscreen => IsOpen && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and a borderless window over its whole display (no video-mode
    /// change, so switching is instant and the other displays stay as they are); back again, the window
    /// returns to its size and place.</summary>
    public void ToggleFullscreen()
    {
        FrameThread.Assert("RaylibWindow.ToggleFullscreen");
        ThrowIfClosed();
        RL.ToggleBorderlessWindowed();
    }

    public void BeginFrame()
    {
        FrameThread.Assert("RaylibWindow.BeginFrame");
        ThrowIfClosed();
        RL.BeginDrawing();
    }

    /// <summary>Presents the frame and polls input for the next one.</summary>
    public void EndFrame()
    {
        FrameThread.Assert("RaylibWindow.EndFrame");
        ThrowIfClosed();
        RL.EndDrawing();
    }

    /// <summary>Writes the frame just presented as a PNG to <paramref name="path"/> (relative paths
    /// resolve against the current directory) through <see cref="ScreenshotFile.Write"/>: the folder must
    /// exist, and a failure throws <see cref="ScreenshotException"/>. Call it after
    /// <see cref="EndFrame"/>. raylib's own screenshot call keeps only the file name and writes it into
    /// the start-up directory, so the image is read back and encoded here instead.</summary>
    public unsafe void TakeScreenshot(string path)
    {
        FrameThread.Assert("RaylibWindow.TakeScreenshot");
        ThrowIfClosed();
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Image image = RL.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* format = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)format, &size);
            if (png is null || size <= 0) throw new ScreenshotException($"the screenshot could not be encoded for {path}", new InvalidDataException("raylib returned no PNG data"));
            try
            {
                ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                RL.MemFree(png);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>True when some display raylib reports is at least <paramref name="width"/> ×
    /// <paramref name="height"/>, or when it reports none. <paramref name="largest"/> is the size of the
    /// display with the most pixels. Needs an open window.</summary>
    private static bool FitsADisplay(int width, int height, out (int width, int height) largest)
    {
        int count = RL.GetMonitorCount();
        largest = (0, 0);
        bool fits = count == 0;
        for (int i = 0; i < count; i++)
        {
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (w >= width && h >= height) fits = true;
            if ((long)w * h > (long)largest.width * largest.height) largest = (w, h);
        }
        return fits;
    }

    public void Close()
    {
        FrameThread.Assert("RaylibWindow.Close");
        if (!IsOpen) return;
        IsOpen = false;
        anyOpen = false;
        RL.CloseWindow();
    }

    public void Dispose() => Close();

    private void ThrowIfClosed()
    {
        if (!IsOpen) throw new InvalidOperationException("the window is closed");
    }
}

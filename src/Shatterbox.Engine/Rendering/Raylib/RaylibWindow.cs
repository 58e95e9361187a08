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

    public RaylibWindow(string title, int width, int height)
    {
        FrameThread.Assert("RaylibWindow");
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (anyOpen) throw new InvalidOperationException("raylib supports one window per process and one is already open");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read by InitWindow; set afterwards they would not create the MSAA framebuffer.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3 context)");
        RL.SetExitKey(KeyboardKey.Null);
        anyOpen = true;
        IsOpen = true;
    }

    public bool IsOpen { get; private set; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool ShouldClose => IsOpen && RL.WindowShouldClose();

    /// <summary>Size of the drawing area in screen pixels.</summary>
    public Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());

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

    /// <summary>Writes the frame just presented to a PNG at <paramref name="path"/> (relative paths
    /// resolve against the current directory; missing folders are created). Call it after
    /// <see cref="EndFrame"/>. raylib's own screenshot call keeps only the file name and writes it into
    /// the start-up directory, so the image is read back and exported here instead.</summary>
    public void TakeScreenshot(string path)
    {
        FrameThread.Assert("RaylibWindow.TakeScreenshot");
        ThrowIfClosed();
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Image image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, fullPath)) throw new IOException($"the screenshot could not be written to {fullPath}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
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

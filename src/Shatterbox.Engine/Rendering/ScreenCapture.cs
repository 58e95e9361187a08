using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Screenshots from game code. <see cref="CaptureScreenshot"/> asks for the frame being made
/// to be written as a PNG file once it has been drawn, interface included; the pixels are read back on
/// the main thread at the end of the frame and encoded and written by a worker job, so the frame never
/// waits for the file. Needs a <see cref="ScreenCaptureModule"/> in the host (the windowed host has
/// one). Main thread only.</summary>
public static class ScreenCapture
{
    /// <summary>Pixels that may wait in memory for their files at once; a request beyond this is
    /// refused rather than letting a slow disk grow the queue without end.</summary>
    public const long MaxBytesInFlight = 512L * 1024 * 1024;

    /// <summary><see cref="MaxBytesInFlight"/>, lowered by tests.</summary>
    internal static long maxBytesInFlight = MaxBytesInFlight;

    private static readonly List<string> requested = [];

    internal static ScreenCaptureModule? module;

    /// <summary>Files asked for in this frame, not yet read back.</summary>
    internal static List<string> Requested => requested;

    /// <summary>Screenshots read back whose files are still being written.</summary>
    public static int writesInFlight => module?.WritesInFlight ?? 0;

    /// <summary>Writes this frame, as drawn, to <paramref name="filename"/> (a relative path resolves
    /// against the current directory; the folder must exist; a file there is replaced, never left half
    /// written). True when the request was taken. False, with a warning in the log, when no module reads
    /// the screen or too many screenshots are still being written; a file that cannot be written is
    /// reported as an error in the log when its job has tried.</summary>
    public static bool CaptureScreenshot(string filename)
    {
        FrameThread.Assert("ScreenCapture.CaptureScreenshot");
        ArgumentException.ThrowIfNullOrWhiteSpace(filename);
        string path = Path.GetFullPath(filename);
        if (module is null)
        {
            Log.Warning($"No screenshot of this frame: nothing reads the screen back, so {path} is not written");
            return false;
        }
        long frameBytes = (long)Screen.width * Screen.height * 4;
        if (module.BytesInFlight + frameBytes * (requested.Count + 1) > maxBytesInFlight)
        {
            Log.Warning($"No screenshot of this frame: {module.WritesInFlight} earlier screenshots are still being written, so {path} is not written");
            return false;
        }
        requested.Add(path);
        return true;
    }

    internal static void Reset()
    {
        requested.Clear();
        module = null;
        maxBytesInFlight = MaxBytesInFlight;
    }
}

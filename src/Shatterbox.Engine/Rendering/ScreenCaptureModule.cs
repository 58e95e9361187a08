using System.Buffers;
using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Engine.Rendering;

/// <summary>Serves <see cref="ScreenCapture.CaptureScreenshot"/>: at the end of every frame that asked
/// for screenshots it reads the frame back once through its <see cref="IScreenReader"/> and schedules one
/// job that encodes the pixels and writes every file asked for; it polls its jobs once per frame without
/// waiting and waits for the unfinished ones only when the host shuts down, so no file asked for is
/// lost. Add it after the modules that draw. One at a time; main thread only.</summary>
public sealed class ScreenCaptureModule : IEngineModule
{
    private readonly IScreenReader reader;
    private readonly List<(JobHandle job, long bytes)> writes = [];

    public ScreenCaptureModule(IScreenReader reader)
    {
        FrameThread.Assert("ScreenCaptureModule");
        this.reader = reader ?? throw new ArgumentNullException(nameof(reader));
        if (ScreenCapture.module is not null) throw new InvalidOperationException("a screen capture module is already installed");
        ScreenCapture.module = this;
    }

    internal int WritesInFlight => writes.Count;

    internal long BytesInFlight
    {
        get
        {
            long sum = 0;
            foreach (var (_, bytes) in writes) sum += bytes;
            return sum;
        }
    }

    public void EndFrame()
    {
        writes.RemoveAll(static w => w.job.IsCompleted);
        var requested = ScreenCapture.Requested;
        if (requested.Count == 0) return;
        string[] paths = [.. requested];
        requested.Clear();
        if (!reader.TryRead(out var pixels))
        {
            Log.Warning($"No screenshot of this frame: the screen could not be read back, so {string.Join(", ", paths)} cannot be written");
            return;
        }
        var job = new ScreenshotWriteJob { pixels = pixels, paths = paths }.Schedule();
        writes.Add((job, pixels.ByteCount));
    }

    public void Shutdown()
    {
        // Disposal waits: every file asked for is written before the process can end.
        foreach (var (job, _) in writes) job.Complete();
        writes.Clear();
        ScreenCapture.Requested.Clear();
        if (ScreenCapture.module == this) ScreenCapture.module = null;
    }

    /// <summary>Encodes one frame and writes it to each path; owns the pixel buffer from scheduling on
    /// and returns it to the pool when done, whatever happens.</summary>
    [CallableFromWorker]
    private struct ScreenshotWriteJob : IJob
    {
        public ScreenPixels pixels;
        public string[] paths;

        public readonly void Execute()
        {
            try
            {
                byte[] png;
                using (var stream = new MemoryStream())
                {
                    // Fastest keeps up with a recording at the frame rate; the screen needs no alpha.
                    PngEncoder.Encode(stream, pixels.Width, pixels.Height, pixels.Rgba.AsSpan(0, pixels.ByteCount), bytesPerPixel: 4,
                        stride: pixels.Width * 4, keepAlpha: false, CompressionLevel.Fastest);
                    png = stream.ToArray();
                }
                foreach (string path in paths)
                {
                    try
                    {
                        ScreenshotFile.Write(path, png);
                    }
                    catch (ScreenshotException failure)
                    {
                        Log.Error(failure.Message);
                    }
                }
            }
            catch (Exception failure)
            {
                Log.Error($"the screenshot for {string.Join(", ", paths)} could not be encoded: {failure.Message}");
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(pixels.Rgba);
            }
        }
    }
}

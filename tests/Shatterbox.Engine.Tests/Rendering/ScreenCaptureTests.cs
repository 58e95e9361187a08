/*
 * Checks the path of a screenshot from request to PNG file. ScreenCapture.CaptureScreenshot only
 * queues a path and returns whether it was accepted; ScreenCaptureModule reads the screen during
 * Host.Step and hands the writing to the job scheduler. FakeScreen stands in for the real screen,
 * and ManualJobScheduler holds jobs back so that tests can look at writes still in flight.
 * Failures are reported through the shared Log, not by exceptions.
 */
using System.Buffers;
using System.Buffers.Binary;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Tests.Assets;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"shatterbox-capture-{Guid.NewGuid():N}");

    public ScreenCaptureTests()
    {
        Directory.CreateDirectory(root);
        // The log is static: entries left by earlier tests could satisfy the Contains checks
        // below.
        Log.Clear();
    }

    /// <summary>
    /// Runs after the test method has ended, and so after its fixture is disposed. That order
    /// matters because disposing the fixture may still write pending files into this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A 3 × 2 screen whose pixels encode their position; counts its reads.</summary>
    private sealed class FakeScreen : IScreenReader
    {
        public int Reads;
        public bool Readable = true;

        public bool TryRead(out ScreenPixels pixels)
        {
            pixels = default;
            // A failed read is not counted and rents no buffer.
            if (!Readable) return false;
            Reads++;
            // The pool may return more than the 24 bytes asked for, so the size must come from
            // width and height, not from the array's length. The fake does not return the buffer
            // itself; it goes out with the pixels.
            var buffer = ArrayPool<byte>.Shared.Rent(3 * 2 * 4);
            for (int i = 0; i < 6; i++)
            {
                // Pixel 4, the middle of the second row, becomes 40, 41, 42 with alpha 255.
                buffer[i * 4] = (byte)(10 * i);
                buffer[i * 4 + 1] = (byte)(10 * i + 1);
                buffer[i * 4 + 2] = (byte)(10 * i + 2);
                buffer[i * 4 + 3] = 255;
            }
            pixels = new ScreenPixels(3, 2, buffer);
            return true;
        }
    }

    [Fact]
    public void A_screenshot_asked_for_during_a_frame_is_written_once_the_frame_is_drawn()
    {
        using var fixture = new HeadlessFixture();
        var screen = new FakeScreen();
        fixture.Host.AddModule(new ScreenCaptureModule(screen));
        string first = Path.Combine(root, "a.png"), second = Path.Combine(root, "b.png");

        Assert.True(ScreenCapture.CaptureScreenshot(first));
        Assert.True(ScreenCapture.CaptureScreenshot(second));
        Assert.False(File.Exists(first));
        fixture.Host.Step();

        // Both requests of the frame share one read of the screen.
        Assert.Equal(1, screen.Reads);
        foreach (string path in new[] { first, second })
        {
            var png = File.ReadAllBytes(path);
            Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            // Each row is a filter byte of 0 and three RGB pixels; the alpha of the screen is
            // dropped.
            Assert.Equal([0, 0, 1, 2, 10, 11, 12, 20, 21, 22, 0, 30, 31, 32, 40, 41, 42, 50, 51, 52], PngEncoderTests.Rows(png));
        }
        // Nothing asked for, nothing read.
        fixture.Host.Step();
        Assert.Equal(1, screen.Reads);
    }

    [Fact]
    public void The_frame_waits_for_no_file_and_shutting_down_writes_what_is_still_pending()
    {
        var jobs = new ManualJobScheduler();
        string path = Path.Combine(root, "late.png");
        // The inner block disposes the fixture before the last check. RunAll is not called here,
        // so it is the shutdown that gets the file written.
        using (var fixture = new HeadlessFixture(jobs))
        {
            fixture.Host.AddModule(new ScreenCaptureModule(new FakeScreen()));
            ScreenCapture.CaptureScreenshot(path);
            fixture.Host.Step();
            fixture.Host.Step();
            Assert.Equal(1, ScreenCapture.writesInFlight);
            Assert.False(File.Exists(path));
        }
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Too_many_pixels_waiting_for_their_files_refuses_the_next_request()
    {
        var jobs = new ManualJobScheduler();
        using var fixture = new HeadlessFixture(jobs);
        fixture.Host.AddModule(new ScreenCaptureModule(new FakeScreen()));
        fixture.AddRendering(3, 2);
        fixture.Host.Step();
        // Room for exactly two images of 3 × 2 pixels at 4 bytes each, 48 bytes. Both wait in the
        // manual scheduler, so a third would bring the total to 72 and is refused when asked for.
        ScreenCapture.maxBytesInFlight = 2 * 3 * 2 * 4;

        Assert.True(ScreenCapture.CaptureScreenshot(Path.Combine(root, "1.png")));
        fixture.Host.Step();
        Assert.True(ScreenCapture.CaptureScreenshot(Path.Combine(root, "2.png")));
        fixture.Host.Step();
        Assert.False(ScreenCapture.CaptureScreenshot(Path.Combine(root, "3.png")));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("2 earlier screenshots are still being written", StringComparison.Ordinal));

        // Finishing the held-back writes frees the budget, and the same path is then accepted.
        jobs.RunAll();
        fixture.Host.Step();
        Assert.Equal(0, ScreenCapture.writesInFlight);
        Assert.True(ScreenCapture.CaptureScreenshot(Path.Combine(root, "3.png")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_others_of_the_frame_are_written()
    {
        using var fixture = new HeadlessFixture();
        fixture.Host.AddModule(new ScreenCaptureModule(new FakeScreen()));
        string missing = Path.Combine(root, "no such folder", "x.png"), good = Path.Combine(root, "good.png");

        // The bad path is asked for first, so its failure comes before the good file and must not
        // stop it.
        ScreenCapture.CaptureScreenshot(missing);
        ScreenCapture.CaptureScreenshot(good);
        fixture.Host.Step();

        Assert.True(File.Exists(good));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(missing, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_reader_or_a_readable_screen_nothing_is_written_and_the_log_says_so()
    {
        using var fixture = new HeadlessFixture();
        string path = Path.Combine(root, "x.png");
        // With no module added, the request is refused at once.
        Assert.False(ScreenCapture.CaptureScreenshot(path));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nothing reads the screen back", StringComparison.Ordinal));

        fixture.Host.AddModule(new ScreenCaptureModule(new FakeScreen { Readable = false }));
        // With a reader present the request is accepted; that the screen cannot be read only
        // emerges during the step, so the log is the only sign of it.
        Assert.True(ScreenCapture.CaptureScreenshot(path));
        fixture.Host.Step();
        Assert.False(File.Exists(path));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read back", StringComparison.Ordinal));
    }
}

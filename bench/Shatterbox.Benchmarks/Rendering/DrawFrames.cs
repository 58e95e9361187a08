using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Rendering.Raylib;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Scenes;
using RL = Raylib_cs.Raylib;

namespace Shatterbox.Benchmarks.Rendering;

/// <summary>Windowed frames of the Viewer on whatever OpenGL the display offers (Mesa's software
/// renderer under <c>xvfb-run -a</c>). From the Viewer's start view it measures the models with the
/// savings off (culling and shadow-map reuse), with culling alone, with both, with both while the camera
/// turns to and fro by a fraction of a degree each frame (the shadow map is kept while the sun's camera and
/// the culled casters stay as they were), and
/// the sky from the same spot with both, in alternating rounds of one process so a busy machine sways
/// them alike. It reads back frozen frames of each view with the savings off and on and counts the
/// pixels that differ, and it measures a plain raylib window drawing one cube for scale. A frame is
/// timed from the start of drawing to the buffer swap.</summary>
internal static class DrawFrames
{
    private const int warmUpFrames = 20;

    /// <summary>Frames run before measuring, so the dropped models have landed and every mesh is built.</summary>
    private const int settleFrames = 150;

    private const string usage = "usage: draw-frames [frames] [--rounds N] [--size WxH] [--screenshots DIR] [--no-shadows]";

    public static int Run(string[] args)
    {
        int frames = 60, rounds = 3;
        int width = 1280, height = 720;
        string? screenshots = null;
        bool shadows = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out width, out height):
                    i++;
                    break;
                case "--rounds" when i + 1 < args.Length && TryParseCount(args[i + 1], out rounds):
                    i++;
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    screenshots = args[++i];
                    Directory.CreateDirectory(screenshots);
                    break;
                case "--no-shadows":
                    shadows = false;
                    break;
                default:
                    if (TryParseCount(args[i], out frames)) break;
                    Console.Error.WriteLine($"draw-frames: unknown argument '{args[i]}'");
                    Console.Error.WriteLine(usage);
                    return 2;
            }
        }

        var reference = ReferenceCube(width, height, frames);
        var warmUp = GameCode.StartUp();
        Preferences.Use(PreferenceStore.InMemory());
        var viewer = Viewer(width, height, frames, rounds, shadows, screenshots, warmUp);

        string setup = $"{width}x{height}{(shadows ? "" : ", shadows off")}, {rounds} rounds of {frames} frames";
        Console.WriteLine($"Viewer, {setup}:");
        Console.WriteLine($"  models, savings off:                {viewer.Off}");
        Console.WriteLine($"  models, culling only:               {viewer.Culled}");
        Console.WriteLine($"  models, culling and shadow reuse:   {viewer.On}");
        Console.WriteLine($"  models, both, camera turning:       {viewer.Turning}");
        Console.WriteLine($"  sky, both:                          {viewer.Sky}");
        Console.WriteLine($"reference: plain raylib window drawing one cube, {width}x{height}: mean frame {reference:0.00} ms");
        Console.WriteLine($"sky / models (savings on, still camera): {viewer.Sky.Mean:0.00} / {viewer.On.Mean:0.00} ms = {viewer.Sky.Mean / viewer.On.Mean * 100:0.0} % (rounds {Range(viewer.SkyRatios, 100, "0.0")} %; goal under 15 %)");
        Console.WriteLine($"models, savings on / off, still camera: {viewer.On.Mean:0.00} / {viewer.Off.Mean:0.00} ms = {viewer.On.Mean / viewer.Off.Mean:0.00} (rounds {Range(viewer.OnRatios, 1, "0.00")}; goal at most 0.50)");
        Console.WriteLine($"models, culling only / off: {viewer.Culled.Mean / viewer.Off.Mean:0.00} (rounds {Range(viewer.CulledRatios, 1, "0.00")}); savings on, camera turning / off: {viewer.Turning.Mean / viewer.Off.Mean:0.00} (rounds {Range(viewer.TurningRatios, 1, "0.00")})");
        Console.WriteLine($"models / reference: savings on {viewer.On.Mean / reference:0.0}x, off {viewer.Off.Mean / reference:0.0}x");
        bool same = true;
        foreach (var (name, difference) in viewer.Pictures)
        {
            Console.WriteLine($"same picture, {name}, savings on against off: {difference.Differing} of {difference.Total} pixels differ, by at most {difference.Largest} of 255 in a channel ({difference.ShadowDraws} shadow-map draws in the frame with the savings on)");
            same &= difference.Differing == 0;
        }
        return same ? 0 : 1;
    }

    private static string Range(List<double> ratios, double scale, string format) =>
        $"{(ratios.Min() * scale).ToString(format, CultureInfo.InvariantCulture)}–{(ratios.Max() * scale).ToString(format, CultureInfo.InvariantCulture)}";

    /// <param name="Cpu">Processor time of the whole process per frame (the software renderer's threads
    /// included), in ms: the work a frame takes, less swayed than its length by other load on the machine.</param>
    private readonly record struct Figures(double Mean, double Median, double Cpu, RenderStats Stats)
    {
        public override string ToString() =>
            $"mean frame {Mean:0.00} ms, median {Median:0.00} ms, processor {Cpu:0} ms; {Stats}";
    }

    /// <param name="ShadowDraws">Shadow-map draws of the compared frame with the savings on: 0 when it kept the map.</param>
    private readonly record struct PixelDifference(long Differing, long Total, int Largest, int ShadowDraws);

    private sealed record ViewerFigures(Figures Off, Figures Culled, Figures On, Figures Turning, Figures Sky,
        List<double> CulledRatios, List<double> OnRatios, List<double> TurningRatios, List<double> SkyRatios,
        List<(string Name, PixelDifference Difference)> Pictures);

    /// <summary>Frame lengths and figures of one way of drawing, gathered over the rounds.</summary>
    private sealed class Series
    {
        public readonly List<double> Times = [];
        public readonly List<double> RoundMeans = [];
        public RenderStats Stats;
        private double cpu;

        public void Add(List<double> times, double cpuPerFrame, RenderStats stats)
        {
            Times.AddRange(times);
            RoundMeans.Add(times.Average());
            cpu += cpuPerFrame;
            Stats = stats;
        }

        public Figures Figures => new(Times.Average(), BenchSupport.Median(Times), cpu / RoundMeans.Count, Stats);

        public List<double> RatiosTo(Series other) => RoundMeans.Zip(other.RoundMeans, (a, b) => a / b).ToList();
    }

    /// <summary>The mean frame of one cube through raylib's own drawing, in a window opened with the game's flags.</summary>
    private static double ReferenceCube(int width, int height, int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, "draw-frames reference");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        try
        {
            var camera = new Camera3D(new Vector3(4f, 3f, -6f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            var times = new List<double>(frames);
            for (int frame = 0; frame < warmUpFrames + frames; frame++)
            {
                long start = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(140, 186, 235, 255));
                RL.BeginMode3D(camera);
                RL.DrawCube(Vector3.Zero, 2f, 2f, 2f, new Raylib_cs.Color(230, 90, 64, 255));
                RL.EndMode3D();
                RL.DrawText("FPS", 10, 10, 20, Raylib_cs.Color.White);
                RL.EndDrawing();
                if (frame >= warmUpFrames) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return times.Average();
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static ViewerFigures Viewer(int width, int height, int frames, int rounds, bool shadows, string? screenshots, Task warmUp)
    {
        using var host = new WindowedHost("draw-frames", width, height, new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount));
        host.AddModule(new PhysicsModule());
        SceneManager.Register(SceneNames.Viewer, ViewerScene.Build);
        SceneManager.LoadScene(SceneNames.Viewer);
        host.ReserveFrameCore();
        RenderSettings.shadowsEnabled = shadows;
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < settleFrames; i++) Frame(host, clock, ref last);
        warmUp.Wait();

        var eye = Camera.main!.transform;
        Quaternion models = eye.rotation;
        // The same spot, turned up from the models to the sky.
        Quaternion sky = Rotations.Euler(-60f, 12f, 0f);
        var reader = new RaylibScreenReader(host.Window);
        var pictures = new List<(string, PixelDifference)>
        {
            ("models", ComparePictures(host, reader, screenshots, "models")),
        };
        eye.rotation = Turned(models, 1);
        pictures.Add(("models turned 0.1°, map kept from the start view", ComparePictures(host, reader, screenshots, "models-turned", mapFrom: models)));
        eye.rotation = sky;
        pictures.Add(("sky", ComparePictures(host, reader, screenshots, "sky")));

        var off = new Series();
        var culled = new Series();
        var on = new Series();
        var turning = new Series();
        var up = new Series();
        for (int round = 0; round < rounds; round++)
        {
            eye.rotation = models;
            Savings(culling: false, reuse: false);
            Measure(host, clock, ref last, frames, off);
            Savings(culling: true, reuse: false);
            Measure(host, clock, ref last, frames, culled);
            Savings(culling: true, reuse: true);
            Measure(host, clock, ref last, frames, on);
            Measure(host, clock, ref last, frames, turning, frame => eye.rotation = Turned(models, frame % 2 == 0 ? 1 : -1));
            eye.rotation = sky;
            Measure(host, clock, ref last, frames, up);
        }
        eye.rotation = models;
        host.Quit();
        return new ViewerFigures(off.Figures, culled.Figures, on.Figures, turning.Figures, up.Figures,
            culled.RatiosTo(off), on.RatiosTo(off), turning.RatiosTo(off), up.RatiosTo(on), pictures);
    }

    /// <summary><paramref name="rotation"/> turned about the vertical by 0.1° one way or the other.</summary>
    private static Quaternion Turned(Quaternion rotation, int sign) =>
        Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * 0.1f * MathF.PI / 180f));

    private static void Savings(bool culling, bool reuse)
    {
        RenderSettings.cullingEnabled = culling;
        RenderSettings.shadowMapReuse = reuse;
    }

    /// <summary>Adds to <paramref name="series"/> <paramref name="frames"/> frames after a warm-up, calling
    /// <paramref name="beforeFrame"/> with the frame's number before each.</summary>
    private static void Measure(WindowedHost host, Stopwatch clock, ref double last, int frames, Series series, Action<int>? beforeFrame = null)
    {
        for (int i = 0; i < warmUpFrames; i++)
        {
            beforeFrame?.Invoke(i);
            Frame(host, clock, ref last);
        }
        var times = new List<double>(frames);
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            times.Add(Frame(host, clock, ref last));
        }
        process.Refresh();
        series.Add(times, (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames, host.GetModule<RenderModule>()!.LastFrameStats);
    }

    /// <summary>One frame as <see cref="WindowedHost.Run"/> runs it; returns its length in ms.</summary>
    private static double Frame(WindowedHost host, Stopwatch clock, ref double last)
    {
        long start = Stopwatch.GetTimestamp();
        double now = clock.Elapsed.TotalSeconds;
        float delta = (float)(now - last);
        last = now;
        host.Window.BeginFrame();
        host.RunFrame(delta);
        host.Window.EndFrame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Draws the current view with no time passing, so nothing moves and no counter changes:
    /// once with the savings off, then twice with them on (the second frame keeps the shadow map of the
    /// first), and compares the last frame with the first, both read back before the swap. With
    /// <paramref name="mapFrom"/> the first frame with the savings on looks that way instead, so the
    /// compared frame shows the map kept from a slightly different view.</summary>
    private static PixelDifference ComparePictures(WindowedHost host, RaylibScreenReader reader, string? screenshots, string name, Quaternion? mapFrom = null)
    {
        // A few frames first, so the meshes of this view are uploaded and the counters settled.
        for (int i = 0; i < 3; i++) FrozenFrame(host, reader, keep: false);
        Savings(culling: false, reuse: false);
        var before = FrozenFrame(host, reader, keep: true);
        Savings(culling: true, reuse: true);
        var eye = Camera.main!.transform;
        Quaternion view = eye.rotation;
        if (mapFrom is { } other) eye.rotation = other;
        FrozenFrame(host, reader, keep: false);
        eye.rotation = view;
        var after = FrozenFrame(host, reader, keep: true);
        int shadowDraws = host.GetModule<RenderModule>()!.LastFrameStats.ShadowDrawCalls;
        try
        {
            if (screenshots != null)
            {
                Save(before, Path.Combine(screenshots, $"{name}-savings-off.png"));
                Save(after, Path.Combine(screenshots, $"{name}-savings-on.png"));
            }
            return Difference(before, after) with { ShadowDraws = shadowDraws };
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(before.Rgba);
            System.Buffers.ArrayPool<byte>.Shared.Return(after.Rgba);
        }
    }

    private static ScreenPixels FrozenFrame(WindowedHost host, RaylibScreenReader reader, bool keep)
    {
        host.Window.BeginFrame();
        host.RunFrame(0f);
        ScreenPixels pixels = default;
        bool read = keep && reader.TryRead(out pixels);
        host.Window.EndFrame();
        if (keep && !read) throw new InvalidOperationException("the frame could not be read back");
        return pixels;
    }

    private static PixelDifference Difference(ScreenPixels a, ScreenPixels b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new InvalidDataException("the two frames differ in size (was the window resized?)");
        long differing = 0;
        int largest = 0;
        for (int i = 0; i < a.ByteCount; i += 4)
        {
            int d = Math.Max(Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1])), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]));
            if (d == 0) continue;
            differing++;
            largest = Math.Max(largest, d);
        }
        return new PixelDifference(differing, (long)a.Width * a.Height, largest, 0);
    }

    private static unsafe void Save(ScreenPixels pixels, string path)
    {
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!RL.ExportImage(image, path)) throw new IOException($"the screenshot could not be written to {path}");
        }
    }

    private static bool TryParseCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0;

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width >= 64 && height >= 64;
    }
}

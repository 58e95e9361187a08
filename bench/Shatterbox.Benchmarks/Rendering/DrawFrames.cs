using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Scenes;
using RL = Raylib_cs.Raylib;

namespace Shatterbox.Benchmarks.Rendering;

/// <summary>Windowed frames of the Viewer against a plain raylib window that draws one cube: the mean
/// frame (from the start of drawing to the buffer swap) looking at the models from the Viewer's own
/// start view and looking at the sky from the same spot, the mesh draw calls and triangles of each,
/// and the ratios. Needs a display (run it under <c>xvfb-run -a</c> without one).</summary>
internal static class DrawFrames
{
    private const int warmUpFrames = 30;

    /// <summary>Frames run before measuring, so the dropped models have landed and every mesh is built.</summary>
    private const int settleFrames = 150;

    public static int Run(string[] args)
    {
        int frames = 300;
        int width = 1280, height = 720;
        string? screenshots = null, compare = null;
        bool shadows = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out width, out height):
                    i++;
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    screenshots = args[++i];
                    Directory.CreateDirectory(screenshots);
                    break;
                case "--compare" when i + 1 < args.Length:
                    compare = args[++i];
                    break;
                case "--no-shadows":
                    shadows = false;
                    break;
                default:
                    if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                    {
                        frames = n;
                        break;
                    }
                    Console.Error.WriteLine($"draw-frames: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: draw-frames [frames] [--size WxH] [--screenshots DIR [--compare DIR]] [--no-shadows]");
                    return 2;
            }
        }
        if (compare != null && screenshots == null)
        {
            Console.Error.WriteLine("draw-frames: --compare needs --screenshots");
            return 2;
        }

        var reference = ReferenceCube(width, height, frames, screenshots);
        Console.WriteLine($"reference: plain raylib, one cube, {width}x{height}: mean frame {reference.Mean:0.00} ms, median {reference.Median:0.00} ms, processor {reference.Cpu:0} ms");

        var warmUp = GameCode.StartUp();
        Preferences.Use(PreferenceStore.InMemory());
        var (models, sky) = Viewer(width, height, frames, shadows, screenshots, warmUp);
        Console.WriteLine($"Viewer, models in view, {width}x{height}{(shadows ? "" : ", shadows off")}: mean frame {models.Mean:0.00} ms, median {models.Median:0.00} ms, render stage {models.Render:0.00} ms, processor {models.Cpu:0} ms; {models.Stats}");
        Console.WriteLine($"Viewer, sky in view: mean frame {sky.Mean:0.00} ms, median {sky.Median:0.00} ms, render stage {sky.Render:0.00} ms, processor {sky.Cpu:0} ms; {sky.Stats}");
        Console.WriteLine($"ratio models / reference {models.Mean / reference.Mean:0.0}x; sky / models {sky.Mean / models.Mean * 100:0.0} %");
        if (compare == null) return 0;
        bool same = true;
        foreach (string name in (string[])["models.png", "sky.png"])
        {
            var (differing, largest) = Difference(Path.Combine(compare, name), Path.Combine(screenshots!, name));
            Console.WriteLine($"{name} against {compare}: {differing} pixels differ below the counter line, by at most {largest} of 255 in a channel");
            same &= differing == 0;
        }
        return same ? 0 : 1;
    }

    /// <summary>Rows at the top that hold the frame counter, whose figures differ from run to run.</summary>
    private const int counterRows = 40;

    /// <summary>Pixels that differ between two screenshots of one size, outside the counter line, and the
    /// largest difference in one channel.</summary>
    private static unsafe (long differing, int largest) Difference(string expectedPath, string actualPath)
    {
        Image expected = RL.LoadImage(expectedPath), actual = RL.LoadImage(actualPath);
        try
        {
            if (expected.Width != actual.Width || expected.Height != actual.Height || expected.Width == 0)
                throw new InvalidDataException($"{expectedPath} and {actualPath} are not screenshots of one size");
            Raylib_cs.Color* a = RL.LoadImageColors(expected), b = RL.LoadImageColors(actual);
            long differing = 0;
            int largest = 0;
            for (int i = counterRows * expected.Width; i < expected.Width * expected.Height; i++)
            {
                int d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
                if (d == 0) continue;
                differing++;
                largest = Math.Max(largest, d);
            }
            RL.UnloadImageColors(a);
            RL.UnloadImageColors(b);
            return (differing, largest);
        }
        finally
        {
            RL.UnloadImage(expected);
            RL.UnloadImage(actual);
        }
    }

    /// <param name="Cpu">Processor time of the whole process per frame (the software renderer's threads
    /// included), in ms: the work a frame takes, less swayed than its length by other load on the machine.</param>
    private readonly record struct Figures(double Mean, double Median, double Render, double Cpu, RenderStats Stats = default);

    /// <summary>One cube through raylib's own drawing, in a window opened with the game's flags.</summary>
    private static Figures ReferenceCube(int width, int height, int frames, string? screenshots)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, "draw-frames reference");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        var camera = new Camera3D(new Vector3(4f, 3f, -6f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var times = new List<double>(frames);
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        for (int frame = 0; frame < warmUpFrames + frames; frame++)
        {
            if (frame == warmUpFrames) cpuStart = process.TotalProcessorTime;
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
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        if (screenshots != null) Capture(Path.Combine(screenshots, "reference.png"));
        RL.CloseWindow();
        return new Figures(times.Average(), BenchSupport.Median(times), 0, cpu);
    }

    private static (Figures models, Figures sky) Viewer(int width, int height, int frames, bool shadows, string? screenshots, Task warmUp)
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

        if (Environment.GetEnvironmentVariable("DF_DEBUG") == "2")
            foreach (var r in MeshRenderer.Active)
            {
                var m = r.Filter?.mesh;
                if (m is null) continue;
                var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue); foreach (var p in m.Positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
                Console.WriteLine($"{r.transform.parent?.gameObject.name}: v {m.vertexCount} bounds {m.bounds.min} {m.bounds.max} actual {mn} {mx}");
            }
        var eye = Camera.main!.transform;
        Quaternion start = eye.rotation;
        var models = Measure(host, clock, ref last, frames);
        if (screenshots != null) host.Window.TakeScreenshot(Path.Combine(screenshots, "models.png"));
        // The same spot, turned up from the models to the sky.
        eye.rotation = Rotations.Euler(-60f, 12f, 0f);
        var sky = Measure(host, clock, ref last, frames);
        if (screenshots != null) host.Window.TakeScreenshot(Path.Combine(screenshots, "sky.png"));
        eye.rotation = start;
        host.Quit();
        return (models, sky);
    }

    private static Figures Measure(WindowedHost host, Stopwatch clock, ref double last, int frames)
    {
        for (int i = 0; i < warmUpFrames; i++) Frame(host, clock, ref last);
        var times = new List<double>(frames);
        Engine.Rendering.Raylib.RaylibRenderBackend.Prof.Reset();
        double render = 0;
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            times.Add(Frame(host, clock, ref last));
            render += host.LastFrameTimes.Render;
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        { var P = typeof(Engine.Rendering.Raylib.RaylibRenderBackend); int n = Engine.Rendering.Raylib.RaylibRenderBackend.Prof.Frames; Console.WriteLine($"PROF shadow {Engine.Rendering.Raylib.RaylibRenderBackend.Prof.Shadow / n:0.0} lit {Engine.Rendering.Raylib.RaylibRenderBackend.Prof.Lit / n:0.0} (first draw after bind {Engine.Rendering.Raylib.RaylibRenderBackend.Prof.FirstDraw / n:0.0})"); }
        var stats = host.GetModule<RenderModule>()!.LastFrameStats;
        return new Figures(times.Average(), BenchSupport.Median(times), render / frames, cpu, stats);
    }

    /// <summary>One frame as <see cref="WindowedHost.Run"/> runs it; returns its time in ms.</summary>
    private static double Frame(WindowedHost host, Stopwatch clock, ref double last)
    {
        long start = Stopwatch.GetTimestamp();
        double now = clock.Elapsed.TotalSeconds;
        float delta = (float)(now - last);
        last = now;
        host.Window.BeginFrame();
        host.RunFrame(delta);
        long drawn = Stopwatch.GetTimestamp();
        host.Window.EndFrame();
        if (Environment.GetEnvironmentVariable("DF_DEBUG") == "1") Console.WriteLine($"{host.LastFrameTimes} swap {Stopwatch.GetElapsedTime(drawn).TotalMilliseconds:0.00}");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Capture(string path)
    {
        Image image = RL.LoadImageFromScreen();
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width >= 64 && height >= 64;
    }
}

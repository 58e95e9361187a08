using Shatterbox;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Audio.Raylib;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Scenes;

var sceneFlags = new HashSet<string> { "--demo-destruction", DemoScene.ClickCheckFlag };
var options = LaunchOptions.TryParse(args, sceneFlags, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"Shatterbox: {error}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

SceneManager.Register(SceneNames.Start, StartScene.Build);
SceneManager.Register(SceneNames.Viewer, options.SceneFlags.Contains("--demo-destruction") ? ViewerScene.BuildWithDestructionDemo : ViewerScene.Build);
bool demoClickCheck = options.SceneFlags.Contains(DemoScene.ClickCheckFlag);
SceneManager.Register(SceneNames.Demo, () => DemoScene.Build(StreamingAssetsArchive.Default, demoClickCheck));
SceneManager.Register(SceneNames.DemoItems, DemoItemsScene.Build);

// The demo opens by default until the menu exists.
string scene = options.Scene ?? SceneNames.Demo;
if (!SceneManager.IsRegistered(scene))
{
    Console.Error.WriteLine($"Shatterbox: unknown scene '{scene}'");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

// Headless runs are checks and must not change the player's stored points and purchases.
if (options.Headless) Preferences.Use(PreferenceStore.InMemory());
else Preferences.Open();

_ = GameCode.StartUp();
var scheduler = new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount);
long liveAtStart = NativeMemoryTracker.LiveAllocations;
try
{
    if (options.Headless)
    {
        using (var host = new HeadlessHost(scheduler))
        {
            host.AddModule(new PhysicsModule());
            host.AddModule(new AudioModule());
            host.AddModule(new RenderModule(new NullRenderBackend(options.Width, options.Height)));
            SceneManager.LoadScene(scene);
            host.ReserveFrameCore();
            // Headless runs are for tests and checks: without --frames they still end.
            host.StepFrames(options.Frames ?? 600);
            host.Quit();
        }
        long liveAtEnd = NativeMemoryTracker.LiveAllocations;
        Console.WriteLine($"Native buffers live: {liveAtStart} at start, {liveAtEnd} after the scene was unloaded");
        if (liveAtEnd != liveAtStart)
        {
            Console.Error.WriteLine($"Shatterbox: {liveAtEnd - liveAtStart} native buffers were not freed");
            return 3;
        }
    }
    else
    {
        using var host = new WindowedHost("Shatterbox", options.Width, options.Height, scheduler);
        host.AddModule(new PhysicsModule());
        host.AddModule(new AudioModule(new RaylibAudioBackend()));
        SceneManager.LoadScene(scene);
        host.ReserveFrameCore();
        int? frames = options.Frames ?? (options.ScreenshotPath != null ? LaunchOptions.DefaultScreenshotFrames : null);
        host.Run(frames, options.ScreenshotPath);
        host.Quit();
    }
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    Log.Error($"Shatterbox stopped: {e.Message}");
    Console.Error.WriteLine(e);
    return 1;
}
finally
{
    Preferences.Close();
}
return 0;

/*
 * Runs the game once from the command line and turns the outcome into an exit code. Arguments are
 * parsed, scenes registered, and the scene name and screenshot path checked; only then are
 * preferences, texts and publishing services set up, in that order, because the language is read
 * from the publishing services. The scene then runs for a set number of frames in a headless host,
 * or in a windowed one. The code is 0 for help or a completed run, 1 for a bad screenshot path or
 * a failed run, 2 for a usage error and 3 when the count of live native buffers changed over a
 * headless run.
 */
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
using Shatterbox.Engine.Rendering.Raylib;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Scenes;

SceneFlag[] sceneFlags =
[
    new("--demo-destruction", "in the Viewer: run a scripted round of destruction and print each request"),
    new(DemoScene.ClickCheckFlag),
    new(RangeScene.FireCheckFlag),
    new(PlayCheck.Flag, "from the start scene: watch a rewarded video, buy the AK-74, enter Level 1, take the weapon and fire; print the outcome and quit"),
];
var options = LaunchOptions.TryParse(args, sceneFlags, out string? error);
if (options is null) return UsageError(error!);
// Tested before the other options are used, since a help result carries defaults for them. Help
// goes to standard output with code 0, while a usage error goes to standard error.
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage(sceneFlags));
    return 0;
}

bool playCheck = options.SceneFlags.Contains(PlayCheck.Flag);
SceneManager.Register(SceneNames.Start, () =>
{
    StartScene.Build();
    PlayCheck.Start(playCheck);
});
SceneManager.Register(SceneNames.Menu, MenuScene.Build);
// The flag is read here, once, so the builder chosen holds for the whole run.
SceneManager.Register(SceneNames.Viewer, options.SceneFlags.Contains("--demo-destruction") ? ViewerScene.BuildWithDestructionDemo : ViewerScene.Build);
bool demoClickCheck = options.SceneFlags.Contains(DemoScene.ClickCheckFlag);
SceneManager.Register(SceneNames.Demo, () => DemoScene.Build(StreamingAssetsArchive.Default, demoClickCheck));
SceneManager.Register(SceneNames.DemoItems, DemoItemsScene.Build);
SceneManager.Register(SceneNames.Traffic, TrafficScene.Build);
bool rangeFireCheck = options.SceneFlags.Contains(RangeScene.FireCheckFlag);
SceneManager.Register(SceneNames.Range, () => RangeScene.Build(StreamingAssetsArchive.Default, rangeFireCheck));
SceneManager.Register(SceneNames.Tools, ToolsScene.Build);
LevelScene.RegisterAll();

// The start scene picks the language and goes on to the menu.
string scene = options.Scene ?? SceneNames.Start;
// Has to follow the registrations above, LevelScene.RegisterAll included, or a valid name would be
// refused.
if (!SceneManager.IsRegistered(scene)) return UsageError($"unknown scene '{scene}'");

// Checked before the window opens and the frames run, so a mistyped path costs nothing and creates nothing.
if (options.ScreenshotPath is { } screenshot && !ScreenshotFile.TryCheck(screenshot, out string? unwritable))
{
    Console.Error.WriteLine($"Shatterbox: --screenshot {unwritable}");
    return 1;
}

// Headless runs are checks and must not change the player's stored points and purchases.
if (options.Headless) Preferences.Use(PreferenceStore.InMemory());
else Preferences.Open();
// The interface texts and the publishing services exist before the first scene's objects are created.
LocalizationManager.Load();
PublishingSdk.Initialize(options.Platform, options.Headless ? PreferenceStore.InMemory() : PreferenceStore.Open(null, SdkPreferences.TableName));
// A run that opens a scene directly skips the start scene, which picks the interface language.
LocalizationManager.SetLanguage(Shatterbox.Game.Settings.LocalizationSetting.LanguageName(PublishingSdk.Language));
Shatterbox.Game.Score.EarlierScore.CarryOver();

// The task is not awaited, so the host starts while the warm-up is still running.
_ = GameCode.StartUp();
var scheduler = new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount);
// Baseline for the headless check: with 12 live here and 15 after the host is gone, 3 are reported
// and the exit code is 3.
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
        // Counted after the using block has disposed the host, so that buffers it frees on
        // disposal are not reported.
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
        // Declared outside the inner try so that its catch covers construction alone; the size
        // complaint becomes a usage error.
        WindowedHost host;
        try
        {
            host = new WindowedHost("Shatterbox", options.Width, options.Height, scheduler);
        }
        catch (WindowTooLargeException tooLarge)
        {
            return UsageError($"--size {options.Width}x{options.Height} is larger than the largest display ({tooLarge.LargestWidth}x{tooLarge.LargestHeight})");
        }
        using (host)
        {
            host.AddModule(new PhysicsModule());
            host.AddModule(new AudioModule(new RaylibAudioBackend()));
            SceneManager.LoadScene(scene);
            host.ReserveFrameCore();
            // An explicit --frames wins, a screenshot alone gives 60, and with neither the host
            // gets null, meaning no frame limit.
            int? frames = options.Frames ?? (options.ScreenshotPath != null ? LaunchOptions.DefaultScreenshotFrames : null);
            host.Run(frames, options.ScreenshotPath);
            host.Quit();
        }
    }
}
catch (ScreenshotException e)
{
    // Caught ahead of the general handler, so the user sees one line instead of a full exception
    // dump.
    Console.Error.WriteLine($"Shatterbox: {e.Message}");
    return 1;
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    Log.Error($"Shatterbox stopped: {e.Message}");
    Console.Error.WriteLine(e);
    return 1;
}
finally
{
    // Returns from inside the outer try pass through here too. The nesting closes the preferences
    // even when the publishing shutdown throws.
    try
    {
        PublishingSdk.Shutdown();
    }
    finally
    {
        Preferences.Close();
    }
}
return 0;

int UsageError(string problem)
{
    Console.Error.WriteLine($"Shatterbox: {problem}");
    Console.Error.WriteLine(LaunchOptions.Usage(sceneFlags));
    return 2;
}

using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Testing;

namespace Shatterbox.Game.Tests;

/// <summary>A headless host for the game's flow between scenes: simulated mouse and keyboard, the
/// interface module, an in-memory engine store and the publishing services on an in-memory store of
/// their own. Advertisements are short (<see cref="Timings"/>). Scenes are registered by the test.</summary>
public class GameFlowFixture : HeadlessFixture
{
    public static readonly AdvertisementTimings Timings = new()
    {
        InterstitialSeconds = 2f,
        RewardedSeconds = 2f,
        RewardedWarmUpSeconds = 1f,
        RewardedReloadSeconds = 1f,
    };

    public GameFlowFixture()
    {
        Devices = AddInput();
        AddUi();
        UseInMemoryPreferences();
        UsePlatform(new PlatformOptions());
    }

    public SimulatedInput Devices { get; }

    /// <summary>Audio on a silent backend that records every start, with the run's interface sounds;
    /// <see cref="Heard"/> names what it started.</summary>
    public NullAudioBackend AddInterfaceSounds()
    {
        var backend = AddAudio();
        InterfaceSounds.Ensure();
        return backend;
    }

    /// <summary>The names of the clips <paramref name="backend"/> started, oldest first.</summary>
    public static List<string> Heard(NullAudioBackend backend) => [.. backend.Played.Select(static clip => clip.name)];

    /// <summary>Starts the publishing services again with <paramref name="options"/> (English and
    /// <see cref="Timings"/> unless given) on a new, empty store, and clears the log.</summary>
    public void UsePlatform(PlatformOptions options)
    {
        options = options with
        {
            Language = options.Language ?? PlatformLanguage.English,
            AdTimings = options.AdTimings == AdvertisementTimings.Default ? Timings : options.AdTimings,
        };
        PublishingSdk.Initialize(options, PreferenceStore.InMemory());
        Log.Clear();
    }

    /// <summary>Registers <paramref name="name"/> with a builder and loads it between frames.</summary>
    public void Open(string name, Action build)
    {
        SceneManager.Register(name, build);
        SceneManager.LoadScene(name);
    }

    /// <summary>Runs frames of <paramref name="frame"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds, float frame = 0.05f)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Host.Step(frame);
    }

    /// <summary>Presses and releases <paramref name="key"/>; it is down in the next frame, which this runs.</summary>
    public void Tap(KeyCode key)
    {
        Devices.Press(key);
        Devices.Release(key);
        Host.Step();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) PublishingSdk.Shutdown();
        base.Dispose(disposing);
        if (disposing) LocalizationManager.Reset();
    }

    /// <summary>A new empty object, active or not.</summary>
    public static GameObject Thing(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform.Advertising;

namespace Shatterbox.Game.Platform.Publishing;

/// <summary>The publishing services the game calls: its own preferences, advertisements, the platform,
/// device and language it runs on, game time scale and audio volume, and the game-ready notice. On the
/// desktop they are ours: advertisements are simulated on screen (see <see cref="AdvertisementPanel"/>)
/// and the platform, device and language come from <see cref="PlatformOptions"/>.
/// <para>The executable calls <see cref="Initialize"/> before the first scene is built and
/// <see cref="Shutdown"/> when it ends; every other member throws before <see cref="Initialize"/>, so a
/// missing start-up cannot lose preferences quietly. Main thread only; every callback comes on it.</para></summary>
public static class PublishingSdk
{
    private static PlatformOptions? options;
    private static SdkPreferences? preferences;
    private static PlatformLanguage language;
    private static bool readyReported;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Shutdown"/>.</summary>
    public static bool IsInitialized => options is not null;

    /// <summary>Starts the services with <paramref name="platformOptions"/> on <paramref name="store"/>, the
    /// publishing table of the preference file (<see cref="SdkPreferences.Open"/>) or an in-memory store for
    /// runs that must not change the player's data. The services own the store from now on; a store
    /// initialised before is saved and closed first.</summary>
    public static void Initialize(PlatformOptions platformOptions, PreferenceStore store)
    {
        FrameThread.Assert("PublishingSdk.Initialize");
        ArgumentNullException.ThrowIfNull(platformOptions);
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(preferences?.Store, store))
        {
            preferences?.Dispose();
            preferences = new SdkPreferences(store);
        }
        options = platformOptions;
        language = platformOptions.Language ?? SystemLanguage.Detect();
        readyReported = false;
        Advertisements.Configure(platformOptions.NoAds, platformOptions.AdTimings);
        string device = platformOptions.Mobile ? "mobile" : "desktop";
        string ads = platformOptions.NoAds ? "off" : "simulated";
        Log.Info($"Publishing services: platform {platformOptions.Platform}, {device} device, language {language}, advertisements {ads}.");
    }

    /// <summary>Closes an advertisement on screen (without its callbacks), saves the preferences written
    /// without write-through and closes the store. Nothing happens when the services are not running.</summary>
    public static void Shutdown()
    {
        FrameThread.Assert("PublishingSdk.Shutdown");
        Advertisements.Reset();
        try
        {
            preferences?.Dispose();
        }
        finally
        {
            preferences = null;
            options = null;
            readyReported = false;
        }
    }

    /// <summary>The publishing services' own preferences ("score", the purchase keys, "sound", "ads").</summary>
    public static SdkPreferences Preferences
    {
        get
        {
            Enter("PublishingSdk.Preferences");
            return preferences!;
        }
    }

    /// <summary>The portal the game runs on; <see cref="GamePlatform.None"/> on the desktop.</summary>
    public static GamePlatform Platform => Enter("PublishingSdk.Platform").Platform;

    /// <summary>True on phones and tablets.</summary>
    public static bool IsMobile => Enter("PublishingSdk.IsMobile").Mobile;

    /// <summary>The player's language: the one chosen at start, else the system's.</summary>
    public static PlatformLanguage Language
    {
        get
        {
            Enter("PublishingSdk.Language");
            return language;
        }
    }

    /// <summary>Tells the portal the game can be played. Logged the first time only.</summary>
    public static void GameReady()
    {
        Enter("PublishingSdk.GameReady");
        if (readyReported) return;
        readyReported = true;
        Log.Info("The game is ready.");
    }

    /// <summary>Sets the game's time scale (finite, at least 0). While an advertisement is on screen the
    /// game stays stopped and the value takes effect when it closes.</summary>
    public static void SetTimeScale(float scale)
    {
        Enter("PublishingSdk.SetTimeScale");
        Advertisements.RequestTimeScale(scale);
    }

    /// <summary>Sets the global audio volume, 0 to 1 (values outside are clamped). While an advertisement
    /// is on screen audio stays muted and the value takes effect when it closes.</summary>
    public static void SetAudioVolume(float volume)
    {
        Enter("PublishingSdk.SetAudioVolume");
        Advertisements.RequestVolume(volume);
    }

    /// <summary>True while an advertisement covers the screen.</summary>
    public static bool IsAdvertisementShowing
    {
        get
        {
            Enter("PublishingSdk.IsAdvertisementShowing");
            return Advertisements.IsShowing;
        }
    }

    /// <summary>Requests an interstitial advertisement and returns at once. It may be skipped (advertisements
    /// off, another one on screen); <paramref name="onClosed"/> comes when it has closed, or at once when it
    /// was skipped. True when one is shown.</summary>
    public static bool ShowInterstitial(Action? onClosed = null)
    {
        Enter("PublishingSdk.ShowInterstitial");
        return Advertisements.ShowInterstitial(onClosed);
    }

    /// <summary>Requests a rewarded advertisement and returns at once. <paramref name="onRewarded"/> comes
    /// once, after it was watched to the end; closed early, it pays nothing. When no video is loaded
    /// (<see cref="AdvertisingSdk.IsRewardedVideoLoaded"/>), <paramref name="onNotReady"/> comes at once
    /// instead. <paramref name="onClosed"/> comes whenever a shown one closes. True when one is shown.</summary>
    public static bool ShowRewarded(Action onRewarded, Action? onNotReady = null, Action? onClosed = null)
    {
        Enter("PublishingSdk.ShowRewarded");
        return Advertisements.ShowRewarded(onRewarded, onNotReady, onClosed);
    }

    /// <summary>The check at every entry point: the frame thread, and the services running.</summary>
    private static PlatformOptions Enter(string entryPoint)
    {
        FrameThread.Assert(entryPoint);
        return options ?? throw new InvalidOperationException($"{entryPoint}: the publishing services are not running; the executable calls PublishingSdk.Initialize at start-up");
    }
}

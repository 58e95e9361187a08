using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Platform.Advertising;

/// <summary>The simulated advertising network behind <see cref="Publishing.PublishingSdk"/> and
/// <see cref="AdvertisingSdk"/>: one advertisement at a time, shown as an <see cref="AdvertisementPanel"/>
/// over everything. While it is on screen game time is stopped, audio is muted and paused, and the
/// panel takes every pointer event; when it closes the time scale, volume and pause flag are put back,
/// with any value set meanwhile (through the services or directly) applied instead of the old one.
/// All times are real time. Main thread only; callbacks run on it.</summary>
internal static class Advertisements
{
    private static AdvertisementTimings timings = AdvertisementTimings.Default;
    private static bool configured;
    private static bool disabled;
    private static double rewardedReadyAt = AdvertisementTimings.Default.RewardedWarmUpSeconds;
    private static double interstitialClosedAt = double.NegativeInfinity;
    private static EngineHost? clockOwner;
    private static AdvertisementPanel? showing;

    // What the close restores: the values in force when the advertisement opened, or set since.
    private static float restoreTimeScale = 1f;
    private static float restoreVolume = 1f;
    private static bool restorePaused;

    public static AdvertisementTimings Timings => timings;

    public static bool IsDisabled => disabled;

    /// <summary>The advertisement on screen, if any.</summary>
    public static AdvertisementPanel? Showing => showing is { isDestroyed: false } ? showing : null;

    public static bool IsShowing => Showing is not null;

    public static bool IsRewardedLoaded => configured && !disabled && !IsShowing && EngineHost.Current is not null && Now >= RewardedReadyAt;

    /// <summary>Starts over: no advertisement on screen, the rewarded video loads from now. Until it is
    /// called (and after <see cref="Reset"/>) no advertisement is ever shown.</summary>
    public static void Configure(bool noAds, AdvertisementTimings adTimings)
    {
        ArgumentNullException.ThrowIfNull(adTimings);
        Showing?.Abandon();
        configured = true;
        disabled = noAds;
        timings = adTimings;
        clockOwner = EngineHost.Current;
        rewardedReadyAt = Now + adTimings.RewardedWarmUpSeconds;
        interstitialClosedAt = double.NegativeInfinity;
    }

    /// <summary>Shows an interstitial; false (and <paramref name="onClosed"/> at once) when advertisements
    /// are off, no host runs, another advertisement is on screen or the last interstitial closed less than
    /// <see cref="AdvertisementTimings.InterstitialIntervalSeconds"/> ago.</summary>
    public static bool ShowInterstitial(Action? onClosed)
    {
        if (!configured || disabled || EngineHost.Current is null || IsShowing)
        {
            Invoke(onClosed, "close");
            return false;
        }
        double since = Now - interstitialClosedAt;
        // A clock that went back (a new host starts at 0) does not hold the next one back.
        if (since >= 0 && since < timings.InterstitialIntervalSeconds)
        {
            Log.Info($"Interstitial advertisement skipped: the last one closed {since:0} s ago.");
            Invoke(onClosed, "close");
            return false;
        }
        Open(AdvertisementKind.Interstitial, timings.InterstitialSeconds, null, onClosed);
        return true;
    }

    /// <summary>Shows a rewarded advertisement; when none is loaded, calls <paramref name="onNotReady"/> at
    /// once and answers false.</summary>
    public static bool ShowRewarded(Action onRewarded, Action? onNotReady, Action? onClosed)
    {
        ArgumentNullException.ThrowIfNull(onRewarded);
        if (!IsRewardedLoaded)
        {
            Invoke(onNotReady, "not-ready");
            return false;
        }
        Open(AdvertisementKind.Rewarded, timings.RewardedSeconds, onRewarded, onClosed);
        return true;
    }

    /// <summary>The time scale the game asks for: now, or when the advertisement on screen closes.</summary>
    public static void RequestTimeScale(float scale)
    {
        if (!(scale >= 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The time scale must be a finite number of at least 0.");
        if (IsShowing) restoreTimeScale = scale;
        else GameTime.timeScale = scale;
    }

    /// <summary>The audio volume (0 to 1) the game asks for: now, or when the advertisement on screen closes.</summary>
    public static void RequestVolume(float volume)
    {
        if (float.IsNaN(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "the volume must be a number");
        if (IsShowing) restoreVolume = Math.Clamp(volume, 0f, 1f);
        else AudioSystem.volume = volume;
    }

    /// <summary>Keeps the game stopped while <paramref name="panel"/> is on screen: a value written
    /// directly since the last call becomes the one to restore, and the stop is put back.</summary>
    internal static void Hold(AdvertisementPanel panel)
    {
        if (!ReferenceEquals(showing, panel)) return;
        if (GameTime.timeScale != 0f)
        {
            restoreTimeScale = GameTime.timeScale;
            GameTime.timeScale = 0f;
        }
        if (AudioSystem.volume != 0f)
        {
            restoreVolume = AudioSystem.volume;
            AudioSystem.volume = 0f;
        }
        if (!AudioSystem.paused)
        {
            restorePaused = false;
            AudioSystem.paused = true;
        }
    }

    /// <summary>Called once by the panel when it closes: restores the game, then pays
    /// (<paramref name="completed"/> rewarded advertisements only) and reports the close, unless
    /// <paramref name="notify"/> is off (the panel was removed from outside, for example at shutdown).</summary>
    internal static void Closed(AdvertisementPanel panel, bool completed, bool notify)
    {
        if (!ReferenceEquals(showing, panel)) return;
        showing = null;
        GameTime.timeScale = restoreTimeScale;
        AudioSystem.volume = restoreVolume;
        AudioSystem.paused = restorePaused;
        if (panel.Kind == AdvertisementKind.Rewarded) rewardedReadyAt = Now + timings.RewardedReloadSeconds;
        else interstitialClosedAt = Now;
        if (!notify) return;
        if (completed && panel.Kind == AdvertisementKind.Rewarded) Invoke(panel.OnRewarded, "reward");
        Invoke(panel.OnClosed, "close");
    }

    internal static void Reset()
    {
        Showing?.Abandon();
        showing = null;
        configured = false;
        disabled = false;
        timings = AdvertisementTimings.Default;
        clockOwner = null;
        rewardedReadyAt = timings.RewardedWarmUpSeconds;
        interstitialClosedAt = double.NegativeInfinity;
    }

    private static void Open(AdvertisementKind kind, float seconds, Action? onRewarded, Action? onClosed)
    {
        restoreTimeScale = GameTime.timeScale;
        restoreVolume = AudioSystem.volume;
        restorePaused = AudioSystem.paused;
        // Nothing below the panel keeps the keyboard or an open list.
        UIInput.SetSelectedGameObject(null);
        foreach (var dropdown in SceneObject.FindObjectsOfType<Dropdown>())
        {
            if (dropdown.isExpanded) dropdown.Hide();
        }
        showing = AdvertisementPanel.Create(kind, seconds, onRewarded, onClosed);
        Hold(showing);
        Log.Info(kind == AdvertisementKind.Rewarded ? "Rewarded advertisement shown." : "Interstitial advertisement shown.");
    }

    /// <summary>Real seconds of the running host.</summary>
    private static double Now => GameTime.unscaledTimeAsDouble;

    /// <summary>A new host starts its clock at 0: the warm-up then counts from that host's start.</summary>
    private static double RewardedReadyAt
    {
        get
        {
            if (!ReferenceEquals(clockOwner, EngineHost.Current))
            {
                clockOwner = EngineHost.Current;
                rewardedReadyAt = timings.RewardedWarmUpSeconds;
            }
            return rewardedReadyAt;
        }
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"The advertisement's {what} callback failed: {e}");
        }
    }
}

namespace Shatterbox.Game.Platform.Advertising;

/// <summary>How long the simulated advertisements take, in seconds of real time (they run while game
/// time is stopped). Every value is finite and at least 0.</summary>
public sealed record AdvertisementTimings
{
    /// <summary>The game's timings: as a games portal has them, at most one interstitial a minute.</summary>
    public static AdvertisementTimings Default { get; } = new() { InterstitialIntervalSeconds = 60f };

    private readonly float interstitial = 3f;
    private readonly float rewarded = 5f;
    private readonly float warmUp = 2f;
    private readonly float reload = 3f;
    private readonly float interval;

    /// <summary>How long an interstitial stays on screen before it closes by itself.</summary>
    public float InterstitialSeconds
    {
        get => interstitial;
        init => interstitial = Checked(value);
    }

    /// <summary>How long a rewarded advertisement must be watched to earn its reward.</summary>
    public float RewardedSeconds
    {
        get => rewarded;
        init => rewarded = Checked(value);
    }

    /// <summary>From the start of the run until the first rewarded video is loaded.</summary>
    public float RewardedWarmUpSeconds
    {
        get => warmUp;
        init => warmUp = Checked(value);
    }

    /// <summary>After each rewarded advertisement closes, until the next one is loaded.</summary>
    public float RewardedReloadSeconds
    {
        get => reload;
        init => reload = Checked(value);
    }

    /// <summary>After an interstitial closes, until the next one may be shown: one asked for sooner is
    /// skipped, as a portal skips it (its close callback comes at once). 0 (the default of a new set of
    /// timings) shows every one asked for.</summary>
    public float InterstitialIntervalSeconds
    {
        get => interval;
        init => interval = Checked(value);
    }

    private static float Checked(float seconds) =>
        seconds >= 0f && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a duration is a finite number of seconds of at least 0");
}

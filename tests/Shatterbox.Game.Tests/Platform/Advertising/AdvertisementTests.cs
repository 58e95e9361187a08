/*
 * Checks what showing an advertisement does to the running game: time scale, audio and pointer are
 * taken over while it is on screen and handed back when it closes. Tests ask for advertisements
 * through PublishingSdk, advance real time in 0.1 s frames with the fixture, and count callbacks
 * in three fields. Waits are computed from the default timings and usually stop shortly before a
 * limit, then cross it, so both sides are checked. The services are static, so each test starts
 * them through its fixture and must shut them down through Dispose.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Platform.Advertising;

public sealed class AdvertisementTests : IDisposable
{
    private static readonly AdvertisementTimings timings = AdvertisementTimings.Default;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the services start afresh and
    /// the counters below begin at zero.
    /// </summary>
    private readonly AdvertisementFixture ads = new();
    private int rewarded, notReady, closed;

    public void Dispose() => ads.Dispose();

    [Fact]
    public void AnInterstitialStopsTheGameAndTakesThePointerUntilItsCountdownEnds()
    {
        int clicks = 0;
        var behind = AdvertisementFixture.CountingButton(() => clicks++);
        // A volume other than 1 shows that closing brings back the earlier value and not a fixed
        // full volume.
        AudioSystem.volume = 0.8f;
        ads.Wait(1f);
        float gameTime = GameTime.time;

        Assert.True(PublishingSdk.ShowInterstitial(() => closed++));

        Assert.True(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.Equal(0f, AudioSystem.volume);
        Assert.True(AudioSystem.paused);
        // A click runs three frames, 0.3 s in all. With the next wait the elapsed time is the full
        // length minus 0.2 s, so the advertisement is still up; the 0.5 s after that carries it
        // past the end. The same click at the end of the test counts, which proves that the button
        // was reachable and only covered.
        ads.Click(AdvertisementFixture.Centre(behind));
        Assert.Equal(0, clicks);
        ads.Wait(timings.InterstitialSeconds - 0.5f);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(gameTime, GameTime.time);
        Assert.Equal(0, closed);

        ads.Wait(0.5f);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1, closed);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Equal(0.8f, AudioSystem.volume);
        Assert.False(AudioSystem.paused);
        ads.Click(AdvertisementFixture.Centre(behind));
        Assert.Equal(1, clicks);
        Assert.True(GameTime.time > gameTime);
    }

    [Fact]
    public void AnInterstitialAskedForWithinTheIntervalAfterTheLastIsSkippedWithItsCloseAtOnce()
    {
        Assert.True(PublishingSdk.ShowInterstitial(() => closed++));
        ads.Wait(timings.InterstitialSeconds + 0.1f);
        Assert.Equal(1, closed);

        // Counted from the close of the first advertisement, this stops about 4.9 s short of the
        // interval. The refused request runs its close callback before it returns, so a game that
        // waits for the callback can go on.
        ads.Wait(timings.InterstitialIntervalSeconds - 5f);
        Assert.False(PublishingSdk.ShowInterstitial(() => closed++));
        Assert.Equal(2, closed);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Contains(Log.Entries, static e => e.Message.StartsWith("Interstitial advertisement skipped", StringComparison.Ordinal));

        // Five more seconds are enough, so the skipped request did not restart the interval.
        ads.Wait(5f);
        Assert.True(PublishingSdk.ShowInterstitial(() => closed++));
        Assert.True(PublishingSdk.IsAdvertisementShowing);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0f)]
    public void ValuesSetWhileAnAdvertisementIsOnScreenApplyWhenItCloses(float timeScale, float volume)
    {
        // No case uses 0.25, so restoring the time scale from before the advertisement, and not
        // the one set during it, would fail. The case with 0 covers a game that paused itself
        // meanwhile and must stay paused.
        PublishingSdk.SetTimeScale(0.25f);
        PublishingSdk.ShowInterstitial();
        ads.Wait(1f);

        PublishingSdk.SetTimeScale(timeScale);
        PublishingSdk.SetAudioVolume(volume);
        ads.Wait(0.5f);

        Assert.Equal(0f, GameTime.timeScale);
        Assert.Equal(0f, AudioSystem.volume);
        ads.Wait(timings.InterstitialSeconds);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(timeScale, GameTime.timeScale);
        Assert.Equal(volume, AudioSystem.volume);
    }

    /// <summary>Game code that writes the engine's values itself once, in its Update (a debug key).</summary>
    private sealed class DirectWriter : Component
    {
        public bool armed;

        protected override void Update()
        {
            // Disarming before the writes limits them to one frame. Written in every Update, the
            // values would no longer show what the advertisement does with a single outside
            // change.
            if (!armed) return;
            armed = false;
            GameTime.timeScale = 2f;
            AudioSystem.volume = 0.6f;
            AudioSystem.paused = false;
        }
    }

    [Fact]
    public void AnAdvertisementKeepsTheGameStoppedEvenWhenGameCodeWritesTheTimeScaleDirectly()
    {
        var writer = new GameObject("Debug keys").AddComponent<DirectWriter>();
        PublishingSdk.ShowInterstitial();
        ads.Wait(0.5f);
        float gameTime = GameTime.time;

        // Game time must match exactly, so not even the frame in which the writer runs may let
        // time through. The written values are not thrown away either: they replace the ones to
        // restore, and appear as 2 and 0.6 after the close.
        writer.armed = true;
        ads.Wait(1f);

        Assert.Equal(gameTime, GameTime.time);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.True(AudioSystem.paused);
        ads.Wait(timings.InterstitialSeconds);
        Assert.Equal(2f, GameTime.timeScale);
        Assert.Equal(0.6f, AudioSystem.volume);
        Assert.False(AudioSystem.paused);
    }

    [Fact]
    public void ARewardedAdvertisementWatchedToTheEndPaysOnceAndThenReloads()
    {
        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        ads.WarmUp();
        Assert.True(AdvertisingSdk.IsRewardedVideoLoaded);

        // Showing the video uses up the loaded one, so it counts as not loaded from this moment.
        Assert.True(PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++, () => closed++));

        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        Assert.Equal(0f, GameTime.timeScale);
        ads.Wait(timings.RewardedSeconds - 0.2f);
        Assert.Equal(0, rewarded);
        ads.Wait(0.2f);
        Assert.Equal(1, rewarded);
        Assert.Equal(1, closed);
        Assert.Equal(0, notReady);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(AudioSystem.paused);

        // The reload runs from the close: 0.2 s before its end the video is still missing, then it
        // is there. The 10 s after that show that no second reward follows.
        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        ads.Wait(timings.RewardedReloadSeconds - 0.2f);
        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        ads.Wait(0.2f);
        Assert.True(AdvertisingSdk.IsRewardedVideoLoaded);
        ads.Wait(10f);
        Assert.Equal(1, rewarded);
    }

    [Fact]
    public void ClosingARewardedAdvertisementEarlyPaysNothingAndResumesTheGame()
    {
        ads.WarmUp();
        PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++, () => closed++);
        // Fetched while the panel is up, because Panel throws when no advertisement is on screen.
        var close = AdvertisementFixture.Panel.CloseButton!;
        ads.Wait(1f);

        ads.Click(AdvertisementFixture.Centre(close));

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(0, rewarded);
        Assert.Equal(1, closed);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Equal(1f, AudioSystem.volume);
        // Twice the full length passes after the early close, so a countdown that kept running
        // unseen would pay the reward here.
        ads.Wait(timings.RewardedSeconds * 2);
        Assert.Equal(0, rewarded);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void BeforeTheWarmUpTheRewardedAdvertisementTakesTheNotReadyPath()
    {
        ads.Wait(timings.RewardedWarmUpSeconds - 0.5f);

        Assert.False(PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++, () => closed++));

        Assert.Equal(1, notReady);
        // The counters only go up, so a sum of 0 proves that each is 0. The not-ready path does
        // not run the close callback.
        Assert.Equal(0, rewarded + closed);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, GameTime.timeScale);
    }

    [Fact]
    public void WithAdvertisementsOffNothingIsShownAndTheCallbacksTakeTheNotReadyPath()
    {
        // Initializes the services again on the same store, now without advertisements. Three
        // warm-up lengths pass, so the video is missing because of the option and not for lack of
        // time. A refused rewarded request runs only its not-ready callback, a refused
        // interstitial its close callback.
        PublishingSdk.Initialize(new PlatformOptions { NoAds = true }, PublishingSdk.Preferences.Store);
        ads.Wait(timings.RewardedWarmUpSeconds * 3);

        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        Assert.False(PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++, () => closed++));
        Assert.False(PublishingSdk.ShowInterstitial(() => closed++));

        Assert.Equal(1, notReady);
        Assert.Equal(1, closed);
        Assert.Equal(0, rewarded);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(AudioSystem.paused);
    }

    [Fact]
    public void WhileOneAdvertisementIsOnScreenAnotherIsNotShown()
    {
        // With the video loaded, the rewarded request below can only be refused because another
        // advertisement is on screen.
        ads.WarmUp();
        PublishingSdk.ShowInterstitial(() => closed++);

        Assert.False(PublishingSdk.ShowInterstitial(() => closed++));
        Assert.False(PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++));

        // This one close belongs to the refused interstitial. The first is still showing and adds
        // its own when its countdown ends, which makes 2.
        Assert.Equal(1, closed);
        Assert.Equal(1, notReady);
        Assert.Equal(AdvertisementKind.Interstitial, AdvertisementFixture.Panel.Kind);
        ads.Wait(timings.InterstitialSeconds);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void AnAdvertisementStaysOnScreenAcrossASceneLoad()
    {
        SceneManager.Register("Next", static () => new GameObject("In the next scene"));
        PublishingSdk.ShowInterstitial(() => closed++);
        ads.Wait(1f);

        SceneManager.LoadScene("Next");
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // Stands for a new scene that sets its normal time scale as it starts. The value is held
        // back until the close: 1 s plus the next wait ends 0.2 s before the end, with time still
        // stopped.
        PublishingSdk.SetTimeScale(1f);
        ads.Wait(timings.InterstitialSeconds - 1f - 0.2f);
        Assert.Equal(0f, GameTime.timeScale);

        ads.Wait(0.2f);
        Assert.Equal(1, closed);
        Assert.Equal(1f, GameTime.timeScale);
    }

    [Fact]
    public void AnAdvertisementRemovedFromOutsideRestoresTheGameWithoutCallbacks()
    {
        ads.WarmUp();
        PublishingSdk.ShowRewarded(() => rewarded++, () => notReady++, () => closed++);
        ads.Wait(1f);

        // Destroying the panel object goes around its normal close. One frame later the game must
        // run again, but no callback may fire, since the video was neither watched nor closed by
        // the player.
        SceneObject.Destroy(AdvertisementFixture.Panel.gameObject);
        ads.Wait(AdvertisementFixture.Frame);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(AudioSystem.paused);
        Assert.Equal(0, rewarded + closed + notReady);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheGameStillResumes()
    {
        ads.WarmUp();
        // The reward callback throws, and the close callback must still run. An exception that
        // escaped would leave the game stopped at time scale 0.
        PublishingSdk.ShowRewarded(() => throw new InvalidOperationException("broken reward"), onClosed: () => closed++);

        ads.Wait(timings.RewardedSeconds);

        Assert.Equal(1, closed);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken reward"));
    }

    [Fact]
    public void TheWarmUpCountsFromTheStartOfTheHostWhenTheServicesStartBeforeIt()
    {
        // Leaves no host alive while the services start, so the warm-up has to begin with the
        // later host. Each wait is one long step: 0.5 s short of the warm-up, then the rest. The
        // fixture disposes its host again at the end, so a second Dispose must be harmless.
        ads.Host.Dispose();
        PublishingSdk.Initialize(new PlatformOptions(), PublishingSdk.Preferences.Store);
        using var later = new HeadlessHost();

        later.Step(timings.RewardedWarmUpSeconds - 0.5f);
        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);
        later.Step(0.5f);
        Assert.True(AdvertisingSdk.IsRewardedVideoLoaded);
    }

    [Theory]
    [InlineData("English", "Advertisement", "Closes in 3 s")]
    [InlineData("Russian", "Реклама", "Закроется через 3 с")]
    [InlineData("Turkish", "Reklam", "3 sn sonra kapanacak")]
    public void ThePanelSaysWhatItIsInTheCurrentLanguage(string language, string title, string countdown)
    {
        Assert.Equal(3, LocalizationManager.LoadFromFolder(Path.Combine(Application.streamingAssetsPath, LocalizationManager.Folder)));
        LocalizationManager.SetLanguage(language);

        PublishingSdk.ShowInterstitial();
        // One frame fills in the countdown. The seconds left are rounded up, so it still shows the
        // full 3.
        ads.Wait(AdvertisementFixture.Frame);

        var texts = AdvertisementFixture.Panel.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains(title, texts);
        Assert.Contains(countdown, texts);
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    [Fact]
    public void TheCountdownShowsTheWholeSecondsLeft()
    {
        LocalizationManager.LoadFromFolder(Path.Combine(Application.streamingAssetsPath, LocalizationManager.Folder));
        ads.WarmUp();
        PublishingSdk.ShowRewarded(() => rewarded++);

        var shown = new List<string>();
        // Each round lasts 1 s, one frame before the reading and nine after it. The readings fall
        // at 0.1, 1.1, up to 4.1 s, with 4.9 down to 0.9 s left, which round up to 5 down to 1.
        for (int i = 0; i < 5; i++)
        {
            ads.Wait(AdvertisementFixture.Frame);
            shown.Add(AdvertisementFixture.Panel.transform.Find("Backdrop/Card/Countdown")!.GetComponent<Text>()!.text);
            ads.Wait(1f - AdvertisementFixture.Frame);
        }

        Assert.Equal(["Reward in 5 s", "Reward in 4 s", "Reward in 3 s", "Reward in 2 s", "Reward in 1 s"], shown);
    }
}

/*
 * Follows the player's score through ScoreControl: loaded at start, shown in a text, announced
 * through an event and written through to the publishing preferences on each change. NewControl
 * wires up a control, and the first host step then makes it read the stored score, so a test that
 * needs a starting score stores it before that step. Rewarded advertisements run in simulated
 * time, where a warm-up has to pass before a video is ready. The last tests cover carrying over an
 * older score and the sounds of a paid or refused video.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Xunit;

namespace Shatterbox.Game.Tests.Score;

public sealed class ScoreControlTests : GameFlowFixture
{
    private static SdkPreferences Store => PublishingSdk.Preferences;

    /// <summary>
    /// The values announced by onScoreChanged, in order, from the controls that NewControl made in
    /// this test.
    /// </summary>
    private readonly List<int> shown = [];

    /// <summary>
    /// The base constructor has already run, so this removes whatever its setup logged.
    /// </summary>
    public ScoreControlTests()
    {
        Log.Clear();
    }

    [Fact]
    public void OnFirstLaunchItShowsZeroAndStoresItAtStart()
    {
        var control = NewControl();
        // Creating the control stores nothing; the zero is written when the first step starts it.
        Assert.False(Store.HasKey("score"));

        Host.Step();

        Assert.Equal(0, control.score);
        Assert.Equal("0", control.scoreText!.text);
        Assert.Equal([0], shown);
        Assert.True(Store.HasKey("score"));
        // The fallback of -1 differs from the expected 0, so a missing key could not pass for a
        // stored zero.
        Assert.Equal(0, Store.GetInt("score", -1));
        Assert.Equal(0, Store.UnsavedCount);
    }

    [Fact]
    public void AtStartItTakesTheStoredScore()
    {
        Store.SetInt("score", 4321, writeThrough: true);
        var control = NewControl();

        Host.Step();

        Assert.Equal(4321, control.score);
        Assert.Equal("4321", control.scoreText!.text);
        Assert.Equal([4321], shown);
    }

    [Fact]
    public void EveryChangeIsShownAndStoredAtOnce()
    {
        Store.SetInt("score", 10, writeThrough: true);
        var control = NewControl();
        Host.Step();

        control.AddScore(1);
        Assert.Equal(11, Store.GetInt("score"));
        control.AddScore(5000);
        Assert.Equal(5011, Store.GetInt("score"));
        control.SubtractScore(5011);
        Assert.Equal(0, Store.GetInt("score"));
        // Taking 3 from 0 gives -3: the score has no floor at zero, and the negative total is
        // shown and stored like any other.
        control.SubtractScore(3);

        Assert.Equal(-3, control.score);
        Assert.Equal("-3", control.scoreText!.text);
        Assert.Equal(-3, Store.GetInt("score"));
        // The first entry is the value loaded at start; after it comes one entry for each of the
        // four changes.
        Assert.Equal([10, 11, 5011, 0, -3], shown);
        Assert.Equal(0, Store.UnsavedCount);
    }

    [Fact]
    public void EveryChangeReachesThePreferenceFileAtOnceNotOnlyWhenItCloses()
    {
        string file = Path.Combine(Path.GetTempPath(), $"shatterbox-score-{Guid.NewGuid():N}.db");
        try
        {
            // Swaps the fixture's store for one on a real file. The table name has to be the
            // SDK's, because opening without one would select the engine's table.
            PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English }, PreferenceStore.Open(file, SdkPreferences.TableName));
            var control = NewControl();
            Host.Step();
            control.AddScore(7);

            // What a crash now would leave behind: a second reader of the file sees the new total.
            using (var onDisk = PreferenceStore.Open(file, SdkPreferences.TableName))
                Assert.Equal(7, onDisk.GetInt("score", -1));
            // The engine's own store is another table and holds no points.
            using (var engineTable = PreferenceStore.Open(file))
                Assert.False(engineTable.HasKey("score"));
        }
        finally
        {
            // Closes the file before it is deleted.
            UsePlatform(new PlatformOptions());
            // The wildcard also removes companion files that SQLite may have left beside the
            // database.
            foreach (string path in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(path);
        }
    }

    /// <summary>
    /// Plain int addition would wrap around: int.MaxValue - 5 + 10 would come out negative. The
    /// total stops at the edge instead, and the second row reaches the lower edge by adding a
    /// negative amount.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void ATotalBeyondTheIntegerRangeStopsAtItsEdge(int start, int added, int expected)
    {
        Store.SetInt("score", start, writeThrough: true);
        var control = NewControl();
        Host.Step();

        control.AddScore(added);

        Assert.Equal(expected, control.score);
        Assert.Equal(expected, Store.GetInt("score"));
    }

    [Fact]
    public void TheLastControlCreatedIsTheInstanceEvenAfterTheEarlierOneGoes()
    {
        var first = NewControl();
        Assert.Same(first, ScoreControl.Instance);
        var second = NewControl();
        Assert.Same(second, ScoreControl.Instance);
        Host.Step();

        // The earlier control goes while Instance already points to the second. Its removal,
        // carried out by the next step, must not clear a reference that is no longer its own.
        SceneObject.Destroy(first.gameObject);
        Host.Step();

        Assert.Same(second, ScoreControl.Instance);
        Assert.False(second.gameObject.isDestroyed);
    }

    [Fact]
    public void ARewardedAdvertisementWatchedToTheEndAddsExactly5000AndStoresItBeforeTheNextFrame()
    {
        Store.SetInt("score", 12, writeThrough: true);
        var control = NewControl();
        // Lets the warm-up pass so that a video is loaded; without it ShowRewarded would only log
        // that none is ready.
        Wait(Timings.RewardedWarmUpSeconds);

        control.ShowRewarded("any tag");
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // Stops half a second before the end, where the score must still be the old 12.
        Wait(Timings.RewardedSeconds - 0.5f);
        Assert.Equal(12, control.score);
        // The reward is paid inside the frame in which the countdown ends.
        while (PublishingSdk.IsAdvertisementShowing) Host.Step(0.1f);

        // 12 + 5000 = 5012, checked with no further step after the advertisement closed, so score,
        // store and text were all updated within that last frame.
        Assert.Equal(5012, control.score);
        Assert.Equal(5012, Store.GetInt("score"));
        Assert.Equal("5012", control.scoreText!.text);
        Assert.DoesNotContain(Log.Entries, static e => e.Message == ScoreControl.NotReadyMessage);
    }

    [Fact]
    public void ARewardedAdvertisementClosedEarlyPaysNothing()
    {
        var control = NewControl();
        Wait(Timings.RewardedWarmUpSeconds);

        control.ShowRewarded("");
        Wait(1f);
        // Closes the panel after one second, before the countdown has ended, so the reward
        // callback must not run.
        Advertisements.Showing!.Close();
        Host.Step(0.1f);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(0, control.score);
        Assert.Equal(0, Store.GetInt("score", -1));
    }

    [Fact]
    public void WithoutALoadedVideoOnlyTheNotReadyLineIsWritten()
    {
        Store.SetInt("score", 40, writeThrough: true);
        var control = NewControl();
        // One short frame starts the control but is not enough to load a video, as the check below
        // confirms.
        Host.Step(0.1f);
        Log.Clear();
        Assert.False(AdvertisingSdk.IsRewardedVideoLoaded);

        control.ShowRewarded("reward");
        Host.Step(0.1f);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Information, line.Level);
        // The text is spelled out instead of using ScoreControl.NotReadyMessage, so a change to
        // that constant fails here.
        Assert.Equal("Rewarded ad is not ready.", line.Message);
        Assert.Equal(40, control.score);
        Assert.Equal(40, Store.GetInt("score"));
    }

    [Fact]
    public void WithAdvertisementsOffTheRewardedButtonTakesTheNotReadyPath()
    {
        UsePlatform(new PlatformOptions { NoAds = true });
        var control = NewControl();
        // Waits longer than the warm-up, so the refusal comes from the NoAds option and not from a
        // video still loading.
        Wait(Timings.RewardedWarmUpSeconds + 1f);
        Log.Clear();

        control.ShowRewarded("reward");
        Wait(Timings.RewardedSeconds + 1f);

        Assert.Equal(0, control.score);
        Assert.Contains(Log.Entries, static e => e.Message == "Rewarded ad is not ready.");
    }

    /// <summary>
    /// The text and the event handler are attached before the first host step, so the value
    /// announced at start is shown and recorded too.
    /// </summary>
    private ScoreControl NewControl()
    {
        var control = new GameObject("Score").AddComponent<ScoreControl>();
        control.scoreText = new GameObject("Score Text").AddComponent<Text>();
        control.onScoreChanged += shown.Add;
        return control;
    }

    /// <summary>
    /// The first row moves 777 across. In the second the publishing store already holds 12, which
    /// is kept, and in the third there is nothing to move.
    /// </summary>
    [Theory]
    [InlineData(777, null, true, 777)]
    [InlineData(777, 12, false, 12)]
    [InlineData(null, null, false, null)]
    public void PointsAnEarlierBuildKeptInTheEngineStoreAreCarriedOverOnce(int? inEngineStore, int? inPublishingStore, bool carried, int? after)
    {
        if (inEngineStore is { } old) Preferences.SetInt("score", old);
        if (inPublishingStore is { } current) Store.SetInt("score", current, writeThrough: true);

        Assert.Equal(carried, EarlierScore.CarryOver());
        // A second call finds the score already in place, or still nothing to carry, and reports
        // false for each row.
        Assert.False(EarlierScore.CarryOver());

        Assert.Equal(after is not null, Store.HasKey("score"));
        if (after is { } expected) Assert.Equal(expected, Store.GetInt("score"));
        // The engine's copy stays where it was, so the carry-over happens once because the target
        // key exists and not because the source was removed.
        if (inEngineStore is { } kept) Assert.Equal(kept, Preferences.GetInt("score"));
    }

    [Theory]
    [InlineData(true, "reward")]
    [InlineData(false, "ui_denied")]
    public void AVideoThatPaysSoundsTheRewardOnceAndOneNotReadySoundsTheRefusal(bool ready, string heard)
    {
        var audio = AddInterfaceSounds();
        var control = NewControl();
        if (ready) Wait(Timings.RewardedWarmUpSeconds);
        else Host.Step(0.1f);

        control.ShowRewarded("reward");
        // Runs past the full length, so a ready video ends and pays. In the other row no video
        // opens and the time just passes.
        Wait(Timings.RewardedSeconds + 0.5f);

        // The whole list is compared, so a repeated sound or one from the other outcome would
        // fail.
        Assert.Equal([heard], Heard(audio));
        Assert.Equal(ready ? ScoreControl.RewardedPoints : 0, control.score);
    }
}

/*
 * Checks the indicator that swaps an object and a text depending on whether a rewarded video is
 * ready. The constructor wires one indicator for all tests, which then move time on in 0.05 s
 * frames and read both outputs. The indicator looks at the advertisement state only at intervals,
 * so the waits add a CheckInterval to the service's own times.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Adaptation;

public sealed class RewardAdIndicatorTests : GameFlowFixture
{
    private const float Frame = 0.05f;

    private readonly GameObject notLoaded;
    private readonly Text text;

    public RewardAdIndicatorTests()
    {
        // The indicator shows ads1 when a video is ready and ads2 when none is, so "Watch" and
        // "Wait" tell the two states apart.
        LocalizationManager.Use([PhraseTable.Parse("""{"language":"English","phrases":{"ads1":"Watch","ads2":"Wait"}}"""u8.ToArray(), "en.json")]);
        // Starts inactive, so finding it active proves that the indicator switched it on.
        notLoaded = Thing("No Video", active: false);
        text = new GameObject("Reward Text").AddComponent<Text>();
        var indicator = new GameObject("Indicator").AddComponent<RewardAdIndicator>();
        indicator.videoNotLoaded = notLoaded;
        indicator.rewardText = text;
    }

    [Fact]
    public void AtStartNoVideoIsReadyAndWithinASecondOfTheWarmUpOneIs()
    {
        Host.Step(Frame);
        Assert.True(notLoaded.activeSelf);
        Assert.Equal("Wait", text.text);

        Wait(Timings.RewardedWarmUpSeconds, Frame);
        // The video may become ready just after a check, so the display can lag behind by up to
        // one interval.
        Wait(RewardAdIndicator.CheckInterval, Frame);

        Assert.False(notLoaded.activeSelf);
        Assert.Equal("Watch", text.text);
    }

    [Fact]
    public void AfterARewardedVideoTheIndicatorShowsItIsGoneUntilTheNextHasLoaded()
    {
        var timings = Timings with { RewardedReloadSeconds = 3f };
        // Restarting the services restarts the warm-up as well. The 3 s reload, against the
        // fixture's 1 s, leaves time to observe the gone state before the next video is there.
        UsePlatform(new PlatformOptions { AdTimings = timings });
        Wait(Timings.RewardedWarmUpSeconds + RewardAdIndicator.CheckInterval, Frame);
        Assert.Equal("Watch", text.text);

        PublishingSdk.ShowRewarded(static () => { });
        // The video lasts 2 s, so 41 frames of 0.05 s carry it just past its end; the next wait
        // gives the indicator a check after that.
        Wait(Timings.RewardedSeconds + Frame, Frame);
        Wait(RewardAdIndicator.CheckInterval, Frame);
        Assert.True(notLoaded.activeSelf);
        Assert.Equal("Wait", text.text);

        // One interval has already passed since the video closed, so waiting the whole reload time
        // also covers the lag of the check.
        Wait(timings.RewardedReloadSeconds, Frame);
        Assert.False(notLoaded.activeSelf);
        Assert.Equal("Watch", text.text);
    }

    [Fact]
    public void WithAdvertisementsOffNoVideoIsEverShownAsReady()
    {
        UsePlatform(new PlatformOptions { NoAds = true });

        Wait(Timings.RewardedWarmUpSeconds + 3 * RewardAdIndicator.CheckInterval, Frame);

        Assert.True(notLoaded.activeSelf);
        Assert.Equal("Wait", text.text);
    }

    [Fact]
    public void WhileTheGameIsStoppedTheIndicatorWaitsForGameTime()
    {
        Host.Step(Frame);
        GameTime.timeScale = 0f;

        // Enough real time passes for the warm-up and three checks, yet the text must not change.
        // Once time runs again, a single interval of game time is enough.
        Wait(Timings.RewardedWarmUpSeconds + 3 * RewardAdIndicator.CheckInterval, Frame);
        Assert.Equal("Wait", text.text);
        GameTime.timeScale = 1f;
        Wait(RewardAdIndicator.CheckInterval + Frame, Frame);

        Assert.Equal("Watch", text.text);
    }

    [Fact]
    public void ALanguageSwitchShowsTheWordsInTheNewLanguageBeforeTheNextCheck()
    {
        // Replaces the constructor's table, so English is listed again for the first assertion.
        LocalizationManager.Use(
        [
            PhraseTable.Parse("""{"language":"English","phrases":{"ads1":"Watch","ads2":"Wait"}}"""u8.ToArray(), "en.json"),
            PhraseTable.Parse("""{"language":"Turkish","phrases":{"ads1":"İzle","ads2":"Bekle"}}"""u8.ToArray(), "tr.json"),
        ]);
        Host.Step(Frame);
        Assert.Equal("Wait", text.text);

        LocalizationManager.SetLanguage("Turkish");

        // No frame has run since the switch, so the new words must come from the language change
        // itself and not from a periodic check.
        Assert.Equal("Bekle", text.text);
        Assert.True(notLoaded.activeSelf);
    }
}

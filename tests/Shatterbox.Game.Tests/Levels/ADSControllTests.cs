/*
 * Covers the gate that decides whether an interstitial is requested, and the rule that one gate
 * exists per scene. The first tests set the platform and the stored key before calling ShowAds,
 * then look at the publishing SDK. The others follow the static Instance through a duplicate and
 * through a scene reload.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Levels;

public sealed class ADSControllTests : GameFlowFixture
{
    [Theory]
    [InlineData(GamePlatform.None, false, true)]
    [InlineData(GamePlatform.None, true, true)]
    [InlineData(GamePlatform.YandexGames, false, true)]
    [InlineData(GamePlatform.VKontakte, false, false)]
    [InlineData(GamePlatform.VKontakte, true, true)]
    public void AnInterstitialIsRequestedExceptOnVKontakteWithoutTheAdsKey(GamePlatform platform, bool adsKey, bool shown)
    {
        UsePlatform(new PlatformOptions { Platform = platform });
        // The stored value is 0, so the rows with the key show that its presence counts, not its
        // value.
        if (adsKey) PublishingSdk.Preferences.SetInt("ads", 0, writeThrough: true);
        var gate = new GameObject("Ads").AddComponent<ADSControll>();

        gate.ShowAds();

        Assert.Equal(shown, PublishingSdk.IsAdvertisementShowing);
    }

    [Fact]
    public void TheAdsKeyIsOnlyRead()
    {
        UsePlatform(new PlatformOptions { Platform = GamePlatform.VKontakte });
        var gate = new GameObject("Ads").AddComponent<ADSControll>();

        gate.ShowAds();
        // Waiting out the advertisement also catches a key written when it closes.
        Wait(Timings.InterstitialSeconds);

        Assert.False(PublishingSdk.Preferences.HasKey("ads"));
    }

    [Fact]
    public void ASecondGateInTheSceneRemovesItsOwnObject()
    {
        var first = new GameObject("Ads").AddComponent<ADSControll>();
        var secondObject = new GameObject("Ads again");
        // An unrelated component on the same object shows that the whole object goes, not just the
        // duplicate gate.
        var sibling = secondObject.AddComponent<LoadLevel>();
        secondObject.AddComponent<ADSControll>();
        Host.Step();

        Assert.Same(first, ADSControll.Instance);
        Assert.True(secondObject.isDestroyed);
        Assert.True(sibling.isDestroyed);
        Assert.False(first.isDestroyed);
    }

    [Fact]
    public void AGateRemovedWithItsSceneCountsAsAbsent()
    {
        Open("Level1", static () => new GameObject("Ads").AddComponent<ADSControll>());
        // The reference outlives the reload: it is still non-null afterwards, and only isDestroyed
        // tells that the gate is gone.
        var old = ADSControll.Instance;
        Host.Step();

        SceneManager.LoadScene("Level1");
        Host.Step();

        Assert.NotNull(old);
        Assert.True(old.isDestroyed);
        Assert.NotNull(ADSControll.Instance);
        Assert.NotSame(old, ADSControll.Instance);
        Assert.False(ADSControll.Instance.isDestroyed);
    }
}

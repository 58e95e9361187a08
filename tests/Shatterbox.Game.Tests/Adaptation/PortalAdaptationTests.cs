/*
 * Checks three components that switch scene objects on or off by platform or by control type. Each
 * test restarts the publishing services with its own options, builds the objects in a known state,
 * lets the component run once and then reads activeSelf. The options come first, so the component
 * finds the platform under test already set when it starts.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Adaptation;

public sealed class PortalAdaptationTests : GameFlowFixture
{
    [Theory]
    [InlineData(GamePlatform.YandexGames, false, true)]
    [InlineData(GamePlatform.YandexGames, true, true)]
    [InlineData(GamePlatform.VKontakte, true, false)]
    [InlineData(GamePlatform.None, true, false)]
    [InlineData((GamePlatform)42, true, false)]
    public void SocialButtonsShowOnlyOnYandexGames(GamePlatform platform, bool shownInScene, bool shown)
    {
        UsePlatform(new PlatformOptions { Platform = platform });
        var group = Thing("Group", shownInScene);
        var games = Thing("More Games", shownInScene);
        var control = new GameObject("Social").AddComponent<SocialButtonControl>();
        control.buttons.AddRange([group, games]);

        // The buttons are listed after the component was added to an active object, so the change
        // is expected in this frame and not at the moment of adding.
        Host.Step();

        Assert.Equal(shown, group.activeSelf);
        Assert.Equal(shown, games.activeSelf);
    }

    [Theory]
    [InlineData(GamePlatform.YandexGames, false)]
    [InlineData(GamePlatform.VKontakte, true)]
    [InlineData(GamePlatform.None, true)]
    [InlineData((GamePlatform)10, true)]
    public void YandexGamesDoesNotShowTheListedModels(GamePlatform platform, bool shown)
    {
        UsePlatform(new PlatformOptions { Platform = platform });
        var statue = Thing("Statue");
        var car = Thing("Car");
        // Stays hidden on every tested platform, which shows that the component does not switch
        // listed models on.
        var hidden = Thing("Hidden Already", active: false);
        // The holder is inactive while its list is filled. Activating it then runs the component
        // on the complete list, and no frame is stepped before the asserts.
        var go = Thing("Models", active: false);
        go.AddComponent<ModelsDeactive>().allModels.AddRange([statue, car, hidden]);

        go.SetActive(true);

        Assert.Equal(shown, statue.activeSelf);
        Assert.Equal(shown, car.activeSelf);
        Assert.False(hidden.activeSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheHelpOfTheCurrentControlsIsShownAndTheOtherKeepsItsState(bool mobile, bool otherShownInScene)
    {
        UsePlatform(new PlatformOptions { Mobile = mobile });
        // The help that belongs to the current controls starts hidden, so only the component can
        // have shown it. With mobile and otherShownInScene both true, both panels end up active.
        var touch = Thing("Touch Help", active: mobile ? false : otherShownInScene);
        var desktop = Thing("Desktop Help", active: mobile ? otherShownInScene : false);
        var go = Thing("Help", active: false);
        var help = go.AddComponent<ControllUp>();
        help.mobilePanel = touch;
        help.PanelPc = desktop;

        go.SetActive(true);

        Assert.True((mobile ? touch : desktop).activeSelf);
        Assert.Equal(otherShownInScene, (mobile ? desktop : touch).activeSelf);
    }
}

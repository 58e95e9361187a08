/*
 * Drives the pause menu by key and by direct call, and checks the panel, time scale, camera look,
 * cursor and interstitial against each other. The constructor builds the same small level for each
 * test, and tests that need other conditions change the platform options or remove the
 * advertisement object before pausing. Both the pause and the interstitial hold GameTime.timeScale
 * at 0, so several tests look at it again after one of the two has ended.
 */
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Settings;
using Xunit;

namespace Shatterbox.Game.Tests.Settings;

public sealed class PauseGameTests : GameFlowFixture
{
    /// <summary>
    /// Seconds per simulated frame, so one second of play takes 20 steps.
    /// </summary>
    private const float Frame = 0.05f;

    private PauseGame pause = null!;
    private CameraLook look = null!;
    private GameObject panel = null!, inventory = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees a panel or
    /// pause left by another.
    /// </summary>
    public PauseGameTests() => Build();

    /// <summary>A level's services, the player's look, a hidden pause panel and a closed inventory.</summary>
    private void Build(bool withAdvertisementGate = true)
    {
        if (withAdvertisementGate) new GameObject("Ads").AddComponent<ADSControll>();
        new GameObject("Cursor").AddComponent<CursorControll>();
        panel = Thing("Pause Panel", active: false);
        inventory = Thing("Inventory", active: false);
        pause = new GameObject("Pause").AddComponent<PauseGame>();
        pause.pausePanel = panel;
        pause.panelInvent = inventory;
        // Made after the pause menu, so it runs after it within a frame.
        look = new GameObject("Player").AddComponent<CameraLook>();
        pause.cameraLook = look;
        // The components get a frame to start before the cursor is hidden, and the second step
        // lets that change pass through a frame. Tests then begin in normal play, with the menu
        // closed.
        Host.Step(Frame);
        CursorControll.Instance!.HideCursor();
        Host.Step(Frame);
    }

    [Fact]
    public void EscapePausesWithAnInterstitialAndEscapeAgainResumes()
    {
        Tap(KeyCode.Escape);

        Assert.True(panel.activeSelf);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.False(look.enabled);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // One frame more than the interstitial lasts, so it has closed before the second Escape.
        // While it is still up, resuming would leave the time scale at 0.
        Wait(Timings.InterstitialSeconds + Frame, Frame);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Tap(KeyCode.Escape);
        // The look is enabled again by the resume, so it needs a frame of its own to show that it
        // does not react to the same Escape.
        Host.Step(Frame);

        Assert.False(panel.activeSelf);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.True(look.enabled);
        // The look saw no Escape of its own: the cursor stays hidden and locked for it.
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void APauseMadeWhileTheInterstitialIsOnScreenOutlastsIt()
    {
        Tap(KeyCode.Escape);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // Taken after the pause began. Finding the same value at the end proves that no game time
        // passed, even for a frame, while the interstitial closed.
        float gameTime = GameTime.time;

        // The interstitial ends about halfway through this wait. The other half would reveal a
        // time scale set back to 1 by its closing.
        Wait(Timings.InterstitialSeconds * 2, Frame);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.True(panel.activeSelf);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.Equal(gameTime, GameTime.time);
    }

    [Fact]
    public void ResumingWhileTheInterstitialIsStillOnScreenRunsTheGameOnceItCloses()
    {
        Tap(KeyCode.Escape);
        // Short enough that the interstitial is still showing at the second Escape, which the
        // check after that key press confirms.
        Wait(0.5f, Frame);

        Tap(KeyCode.Escape);
        Assert.False(panel.activeSelf);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // The panel closes at once, but the interstitial still holds the game, so the time scale
        // returns to 1 only when it ends.
        Assert.Equal(0f, GameTime.timeScale);

        Wait(Timings.InterstitialSeconds, Frame);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, GameTime.timeScale);
    }

    /// <summary>
    /// The two cases reach a pause without an advertisement by different ways: the platform has
    /// them turned off, or the scene has no ADSControll object.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAnAdvertisementThePauseStopsTheGameAtOnce(bool adsOff)
    {
        if (adsOff) UsePlatform(new PlatformOptions { NoAds = true });
        else
        {
            SceneObject.Destroy(ADSControll.Instance!.gameObject);
            // Destroy completes as the frame runs, so the step has to come before the pause for
            // the object to be gone.
            Host.Step(Frame);
        }

        pause.PauseControl();
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        // No frame has run since PauseControl, so the call itself must have stopped time.
        Assert.Equal(0f, GameTime.timeScale);
        Host.Step(Frame);
        pause.PauseControl();

        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void TheVKontaktePortalPausesWithoutAnInterstitialUnlessItsStoreAllowsThem()
    {
        UsePlatform(new PlatformOptions { Platform = GamePlatform.VKontakte });

        pause.PauseControl();
        Assert.True(panel.activeSelf);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        // Resumes, so that the next call is a new pause and not the end of the first one.
        pause.PauseControl();
        // The first pause ran without this key and showed nothing. With 1 stored the next pause
        // shows the interstitial, so the setting is read at each pause and not just once at the
        // start.
        PublishingSdk.Preferences.SetInt(ADSControll.AdsKey, 1, writeThrough: true);
        pause.PauseControl();

        Assert.True(PublishingSdk.IsAdvertisementShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithALockedPauseEscapeChangesNothing(bool paused)
    {
        // With no interstitial to hold the time scale, its value depends on the pause alone.
        UsePlatform(new PlatformOptions { NoAds = true });
        if (paused) pause.PauseControl();
        pause.isLockPause = true;

        Tap(KeyCode.Escape);
        pause.PauseControl();

        // The lock keeps whichever state it finds: locked while paused means panel shown, scale 0
        // and look off, and locked during play means the reverse.
        Assert.Equal(paused, panel.activeSelf);
        Assert.Equal(paused ? 0f : 1f, GameTime.timeScale);
        Assert.Equal(!paused, look.enabled);
    }

    [Fact]
    public void PausingOverTheOpenInventoryLeavesTheCursorAloneAndResumingHidesItAnyway()
    {
        UsePlatform(new PlatformOptions { NoAds = true });
        inventory.SetActive(true);
        // Hidden and Confined is a pair that neither pausing (visible, None) nor resuming (hidden,
        // Locked) sets, so a cursor left alone can be told from one that was written again.
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Confined;

        pause.PauseControl();
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Confined, Cursor.lockState);
        pause.PauseControl();

        // Resuming closes the pause panel only. The inventory stays open even though the cursor is
        // hidden and locked as for normal play.
        Assert.True(inventory.activeSelf);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.True(look.enabled);
    }

    [Fact]
    public void ASecondPauseMenuRemovesItsOwnObject()
    {
        var second = new GameObject("Second Pause").AddComponent<PauseGame>();
        // Gives the newcomer a frame to start and its removal time to complete. The first menu has
        // to remain the instance.
        Host.Step(Frame);

        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(pause, PauseGame.Instance);
    }

    [Fact]
    public void WithoutAPausePanelNothingIsStoppedAndThatIsLoggedOnce()
    {
        pause.pausePanel = null;
        Log.Clear();

        pause.PauseControl();
        pause.PauseControl();

        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        // Two calls leave a single entry, so the missing panel is reported once and not at each
        // attempt.
        Assert.Equal(LogLevel.Error, Assert.Single(Log.Entries).Level);
    }
}

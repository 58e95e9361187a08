/*
 * Tests the restart, next and exit actions of LoadLevel, which request an interstitial and change
 * the scene after a delay. The constructor registers the target scenes and opens Level1, whose
 * builder supplies both the gate and the buttons. Tests press an action, advance the host in fixed
 * frames, and read the active scene, the volume and the time scale. The delay and the
 * advertisement run side by side, so each is checked separately.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Levels;

public sealed class LoadLevelTests : GameFlowFixture
{
    private const float Frame = 0.05f;

    public LoadLevelTests()
    {
        SceneManager.Register("Menu", static () => new GameObject("Menu Canvas"));
        SceneManager.Register("Level2", static () => BuildLevel());
        Open("Level1", static () => BuildLevel());
        Host.Step(Frame);
    }

    /// <summary>
    /// Searches the current scene on each use. After a scene change it would find the new
    /// component, so a test that follows the old one must keep it in a local.
    /// </summary>
    private static LoadLevel Control => SceneObject.FindObjectOfType<LoadLevel>()!;

    [Theory]
    [InlineData("restart", "Level1")]
    [InlineData("next", "Level2")]
    [InlineData("exit", "Menu")]
    public void TheSceneChangesHalfASecondOfRealTimeAfterTheClickWhileGameTimeIsStopped(string button, string scene)
    {
        var control = Control;
        // With game time stopped, a delay counted in scaled time would never end.
        GameTime.timeScale = 0f;
        PublishingSdk.SetAudioVolume(0.25f);

        Press(control, button);

        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // Stops one frame short of the delay, so the single step that follows must be the one that
        // changes the scene.
        Wait(LoadLevel.DelaySeconds - Frame, Frame);
        Assert.False(control.isDestroyed);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Host.Step(Frame);
        Assert.True(control.isDestroyed);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Equal(0f, GameTime.timeScale);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("next")]
    [InlineData("exit")]
    public void TheVolumeIsBackAtOneWhenTheAdvertisementClosesAndTheTimeScaleIsAsItWas(string button)
    {
        GameTime.timeScale = 0.5f;
        // Starting from 0.25 separates a reset to 1 from a return to the earlier volume.
        PublishingSdk.SetAudioVolume(0.25f);

        Press(Control, button);
        Assert.Equal(0f, AudioSystem.volume);
        Wait(Timings.InterstitialSeconds + Frame, Frame);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(1f, AudioSystem.volume);
        Assert.Equal(0.5f, GameTime.timeScale);
    }

    [Fact]
    public void WithoutAnAdvertisementTheSceneStillChangesOnTime()
    {
        UsePlatform(new PlatformOptions { NoAds = true });
        PublishingSdk.SetAudioVolume(0.25f);

        Control.LoadLevelNext("Level2");
        Wait(LoadLevel.DelaySeconds, Frame);

        Assert.Equal("Level2", SceneManager.ActiveSceneName);
        // The volume goes from 0.25 to 1 even though no advertisement opened or closed.
        Assert.Equal(1f, AudioSystem.volume);
    }

    [Fact]
    public void RestartBuildsTheActiveSceneAgain()
    {
        // The scene name is Level1 before and after, so the destroyed gate is what proves a
        // rebuild.
        var before = SceneObject.FindObjectOfType<ADSControll>();

        Control.Restart();
        Wait(LoadLevel.DelaySeconds, Frame);

        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.True(before!.isDestroyed);
        Assert.NotNull(SceneObject.FindObjectOfType<LoadLevel>());
    }

    [Fact]
    public void NextRemembersTheLevelItWasGiven()
    {
        var control = Control;

        control.LoadLevelNext("Level2");

        Assert.Equal("Level2", control.nextLevel);
    }

    [Fact]
    public void WithoutAGateInTheSceneTheLevelChangesWithoutAnAdvertisement()
    {
        // This scene holds the buttons but no gate. The missing gate must be logged as an error
        // without stopping the move to Menu.
        Open("Lonely", static () => new GameObject("Buttons").AddComponent<LoadLevel>());
        Host.Step(Frame);

        Control.ExitGame();
        Wait(LoadLevel.DelaySeconds, Frame);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no ADSControll", StringComparison.Ordinal));
    }

    private static void BuildLevel()
    {
        new GameObject("Services").AddComponent<ADSControll>();
        new GameObject("Buttons").AddComponent<LoadLevel>();
    }

    private static void Press(LoadLevel control, string button)
    {
        switch (button)
        {
            case "restart": control.Restart(); break;
            case "next": control.LoadLevelNext("Level2"); break;
            default: control.ExitGame(); break;
        }
    }
}

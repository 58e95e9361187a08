/*
 * Checks the number that pops up when points are gained in a level, together with the flash of the
 * crosshair. The constructor stores a starting score, creates the score control and builds the
 * level UI around it, then keeps the gain text that the test reads. The single test is one
 * timeline in which each stage starts from the state the last one left, so its steps can't be
 * reordered. Time scale, platform and translations are static and are put back in Dispose.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Tests;

public sealed class PointsGainTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessFixture scene = new();
    private readonly ScoreControl score;
    private readonly Text gain;

    public PointsGainTests()
    {
        scene.AddUi();
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English }, PreferenceStore.InMemory());
        LocalizationManager.Load();
        // Points the player brought into the level: no gain of this level.
        PublishingSdk.Preferences.SetInt(ScoreControl.ScoreKey, 4905, writeThrough: true);
        score = new GameObject("Score").AddComponent<ScoreControl>();
        LevelUi.Build(score);
        // The text is hidden until the first gain, so the search must include inactive objects.
        gain = SceneObject.FindObjectsOfType<PointsGain>(includeInactive: true).Single().gainText!;
        scene.Host.StepFrames(3, Frame);
    }

    public void Dispose()
    {
        // The test pauses the game through this static value; if it fails while paused, later
        // tests would otherwise run with time standing still.
        GameTime.timeScale = 1f;
        PublishingSdk.Shutdown();
        scene.Dispose();
        LocalizationManager.Use([]);
    }

    [Fact]
    public void GainsOfAMomentShowAsOneGrowingNumberThatFadesAfterTheLastFlashTheCrosshairAndPurchasesShowNothing()
    {
        Assert.False(gain.gameObject.activeSelf);

        var crosshair = SceneObject.FindObjectOfType<Crosshair>()!;
        var bar = crosshair.transform.Find("Crosshair bar 0")!.GetComponent<Image>()!;
        Assert.Equal(crosshair.color, bar.color);

        score.AddScore(1);
        score.AddScore(1);
        scene.Host.Step(Frame);
        Assert.True(gain.gameObject.activeSelf);
        Assert.Equal("+2", gain.text);

        // Stops five frames before the hold runs out, so the 3 points join the number still
        // showing: 2 + 3 gives +5.
        scene.Host.StepFrames((int)(PointsGain.HoldSeconds / Frame) - 5, Frame);
        score.AddScore(3);
        scene.Host.Step(Frame);
        Assert.Equal("+5", gain.text);

        // Paused: it stays as it is.
        GameTime.timeScale = 0f;
        scene.Host.StepFrames(300, Frame);
        Assert.True(gain.gameObject.activeSelf);
        Assert.Equal(1f, gain.color.a);
        GameTime.timeScale = 1f;

        // Full hold plus fade, with two spare frames for the fraction lost in the cast.
        scene.Host.StepFrames((int)((PointsGain.HoldSeconds + PointsGain.FadeSeconds) / Frame) + 2, Frame);
        Assert.False(gain.gameObject.activeSelf);
        score.SubtractScore(120);
        scene.Host.Step(Frame);
        Assert.False(gain.gameObject.activeSelf);
        // Showing +1 proves that the faded 5 is forgotten and the 120 spent is not counted against
        // the new gain.
        score.AddScore(1);
        scene.Host.Step(Frame);
        Assert.Equal("+1", gain.text);

        // Each gain flashes the crosshair for a moment.
        scene.Host.Step(Frame);
        Assert.Equal(crosshair.flashColor, bar.color);
        scene.Host.StepFrames((int)(crosshair.flashSeconds / Frame) + 2, Frame);
        Assert.Equal(crosshair.color, bar.color);
    }
}

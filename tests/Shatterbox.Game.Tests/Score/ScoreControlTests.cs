using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Score;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Score;

public sealed class ScoreControlTests : HeadlessFixture
{
    private readonly List<int> shown = [];

    public ScoreControlTests() => UseInMemoryPreferences();

    [Fact]
    public void OnFirstLaunchItShowsZeroAndStoresItAtStart()
    {
        var control = NewControl();
        Assert.False(Preferences.HasKey("score"));

        Host.Step();

        Assert.Equal(0, control.score);
        Assert.Equal([0], shown);
        Assert.True(Preferences.HasKey("score"));
        Assert.Equal(0, Preferences.GetInt("score", -1));
    }

    [Fact]
    public void AtStartItTakesTheStoredScore()
    {
        Preferences.SetInt("score", 4321);
        var control = NewControl();

        Host.Step();

        Assert.Equal(4321, control.score);
        Assert.Equal([4321], shown);
    }

    [Fact]
    public void EveryChangeIsShownAndStoredAtOnce()
    {
        Preferences.SetInt("score", 10);
        var control = NewControl();
        Host.Step();

        control.AddScore(1);
        Assert.Equal(11, Preferences.GetInt("score"));
        control.AddScore(5000);
        Assert.Equal(5011, Preferences.GetInt("score"));
        control.SubtractScore(5011);
        Assert.Equal(0, Preferences.GetInt("score"));
        control.SubtractScore(3);

        Assert.Equal(-3, control.score);
        Assert.Equal(-3, Preferences.GetInt("score"));
        Assert.Equal([10, 11, 5011, 0, -3], shown);
    }

    [Fact]
    public void AStoredScoreSurvivesClosingTheStore()
    {
        string file = Path.Combine(Path.GetTempPath(), $"shatterbox-score-{Guid.NewGuid():N}.db");
        try
        {
            Preferences.Open(file);
            var control = NewControl();
            Host.Step();
            control.AddScore(7);
            Preferences.Close();

            using var reopened = PreferenceStore.Open(file);
            Assert.Equal(7, reopened.GetInt("score", -1));
        }
        finally
        {
            Preferences.Close();
            foreach (string path in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(path);
        }
    }

    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void ATotalBeyondTheIntegerRangeStopsAtItsEdge(int start, int added, int expected)
    {
        Preferences.SetInt("score", start);
        var control = NewControl();
        Host.Step();

        control.AddScore(added);

        Assert.Equal(expected, control.score);
        Assert.Equal(expected, Preferences.GetInt("score"));
    }

    [Fact]
    public void TheLastControlCreatedIsTheInstanceEvenAfterTheEarlierOneGoes()
    {
        var first = NewControl();
        Assert.Same(first, ScoreControl.Instance);
        var second = NewControl();
        Assert.Same(second, ScoreControl.Instance);
        Host.Step();

        SceneObject.Destroy(first.gameObject);
        Host.Step();

        Assert.Same(second, ScoreControl.Instance);
        Assert.False(second.gameObject.isDestroyed);
    }

    private ScoreControl NewControl()
    {
        var control = new GameObject("Score").AddComponent<ScoreControl>();
        control.onScoreChanged += shown.Add;
        return control;
    }
}

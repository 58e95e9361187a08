/*
 * Follows the menu from start-up to the switch into a level. OpenMenu builds the menu scene and
 * returns its loader before the first step, so a test can still change fields that start-up will
 * read. StartLoad begins a background load that stops at 0.9, and StartLevel then lets the new
 * scene replace the menu. The builder registered for Level3 records when it runs, which shows that
 * nothing is built before that.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Menu;

public sealed class AsyncLoadLevelTests : GameFlowFixture
{
    private readonly List<string> built = [];

    public AsyncLoadLevelTests()
    {
        SceneManager.Register("Level3", () =>
        {
            built.Add("Level3");
            new GameObject("Level Three");
        });
    }

    [Fact]
    public void StartingTheMenuAnnouncesTheGameAndRunsTimeAtNormalSpeed()
    {
        // Stands for a pause left over from a level; the menu's start-up has to bring the scale
        // back to 1.
        GameTime.timeScale = 0f;
        OpenMenu();

        Host.Step();

        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Single(Log.Entries, e => e.Message == "The game is ready.");
    }

    /// <summary>
    /// Only the Yandex Games rows change a hidden button to shown. On the other platforms the
    /// result equals the state set in the scene.
    /// </summary>
    [Theory]
    [InlineData(GamePlatform.YandexGames, false, true)]
    [InlineData(GamePlatform.YandexGames, true, true)]
    [InlineData(GamePlatform.VKontakte, false, false)]
    [InlineData(GamePlatform.VKontakte, true, true)]
    [InlineData(GamePlatform.None, false, false)]
    [InlineData(GamePlatform.None, true, true)]
    public void SocialButtonsAreShownOnYandexGamesAndKeepTheirSceneStateElsewhere(GamePlatform platform, bool activeInScene, bool shown)
    {
        UsePlatform(new PlatformOptions { Platform = platform });
        var menu = OpenMenu();
        var social = Thing("Social", activeInScene);
        // Added before the first step, because start-up goes through this list.
        menu.socialButton.Add(social);

        Host.Step();

        Assert.Equal(shown, social.activeSelf);
    }

    [Fact]
    public void TheLevelLoadsBehindThePanelAndReplacesTheMenuOnlyAfterNext()
    {
        var menu = OpenMenu();
        Host.Step();

        menu.StartLoad(3);

        Assert.Equal(3, menu.numberScene);
        Assert.False(menu.allUI[0].activeSelf);
        Assert.False(menu.allUI[1].activeSelf);
        Assert.True(menu.panelLoad!.activeSelf);
        Assert.Equal("Level3", menu.asyncLoad!.sceneName);
        var progress = new List<float>();
        // Each frame adds 0.3, and the button is checked before the step. After the third frame
        // progress is 0.9, but Next appears only on the fourth.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.False(menu.buttonNext!.activeSelf);
            Assert.True(menu.textLoad!.activeSelf);
            Host.Step();
            progress.Add(menu.asyncLoad.progress);
        }
        Assert.Equal([0.3f, 0.6f, 0.9f], progress);
        Host.Step();
        Assert.True(menu.isLoadingComplete);
        Assert.True(menu.buttonNext!.activeSelf);
        Assert.False(menu.textLoad!.activeSelf);

        // Idle frames must not finish the load: progress stays at 0.9 and the builder has not run
        // until StartLevel is called.
        Host.StepFrames(30);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Empty(built);
        Assert.Equal(0.9f, menu.asyncLoad.progress);
        Assert.False(menu.asyncLoad.isDone);

        menu.StartLevel();
        // Keeps the operation in a local, so its final state can be read without going through the
        // menu, which the switch destroys.
        var load = menu.asyncLoad;
        Host.Step();
        Assert.Equal("Level3", SceneManager.ActiveSceneName);
        Assert.Equal(["Level3"], built);
        Assert.True(load.isDone);
        Assert.True(menu.isDestroyed);
    }

    [Fact]
    public void NextBeforeTheLevelIsReadyOnlyWarns()
    {
        var menu = OpenMenu();
        Host.Step();

        // The first call finds no load at all, and the one after a single frame finds an
        // unfinished load. Both take the same warning path, hence the count of 2.
        menu.StartLevel();
        menu.StartLoad(3);
        Host.Step();
        menu.StartLevel();
        // Long enough for loading to complete, which shows that the early click is not remembered
        // and carried out later.
        Host.StepFrames(10);

        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "Loading is not complete or asyncLoad is null"));
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Empty(built);
        Assert.True(menu.isLoadingComplete);
        Assert.False(menu.asyncLoad!.isDone);
    }

    [Fact]
    public void LevelScenesAreNamedByTheirNumberInDecimal()
    {
        Assert.Equal("Level3", AsyncLoadLevel.LevelSceneName(3));
        Assert.Equal("Level12", AsyncLoadLevel.LevelSceneName(12));
    }

    /// <summary>The menu scene with a loader wired to its panels, built and active.</summary>
    private AsyncLoadLevel OpenMenu()
    {
        Open("Menu", static () =>
        {
            var menu = new GameObject("Menu").AddComponent<AsyncLoadLevel>();
            menu.allUI.Add(Thing("Level Buttons"));
            menu.allUI.Add(Thing("Shop Button"));
            menu.panelLoad = Thing("Loading Panel", active: false);
            menu.buttonNext = Thing("Next", active: false);
            menu.textLoad = Thing("Loading Text");
        });
        // The static builder cannot capture a local, so the loader is looked up in the scene after
        // it has been built.
        return SceneObject.FindObjectOfType<AsyncLoadLevel>()!;
    }
}

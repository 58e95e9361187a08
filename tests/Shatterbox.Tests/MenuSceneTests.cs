/*
 * Drives the main menu headlessly and checks its level buttons, event locks, rewarded video,
 * languages, sound, social buttons and the start scene that leads into it. The constructor
 * prepares input, physics, rendering, UI and an in-memory platform; a test then changes platform,
 * preferences or registered scenes and only afterwards calls OpenMenu, because the menu is built
 * from that state. Click and Wait move the game on in fixed steps, and the assertions read the
 * Parts that the build returned. Platform, language, log and cursor are static state shared with
 * other tests, so Dispose shuts down the platform and empties the translations.
 */
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Settings;
using Shatterbox.Game.Shop;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;
using Xunit;

namespace Shatterbox.Tests;

public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// Step length in seconds for Wait, Click and the loading loop; at 0.05 a simulated second
    /// takes 20 steps, so the video waits stay cheap.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Advertisement durations handed to the platform on initialisation. Tests compute their waits
    /// from these same values, so a duration can change here without touching the tests.
    /// </summary>
    private static readonly AdvertisementTimings timings = new()
    {
        InterstitialSeconds = 1f,
        RewardedSeconds = 2f,
        RewardedWarmUpSeconds = 0.5f,
        RewardedReloadSeconds = 0.5f,
    };

    /// <summary>
    /// Jobs run inline, which keeps results independent of thread timing, and this fixture is asked
    /// to check for leaks as well.
    /// </summary>
    private readonly HeadlessFixture scene = new(new InlineJobScheduler(), checkLeaks: true);
    private readonly SimulatedInput devices;

    /// <summary>
    /// The platform is initialised before the translations load, and English is then set
    /// explicitly, so the captions that tests compare do not depend on a language left by an
    /// earlier test. The load must yield at least three languages, since the tests switch between
    /// English, Russian and Turkish.
    /// </summary>
    public MenuSceneTests()
    {
        devices = scene.AddInput();
        scene.AddPhysics();
        scene.AddRendering(1280, 720);
        scene.AddUi();
        scene.UseInMemoryPreferences();
        UsePlatform(GamePlatform.None);
        Assert.True(LocalizationManager.Load() >= 3);
        LocalizationManager.SetLanguage("English");
    }

    /// <summary>
    /// Runs after each test. Replacing the translations with an empty list stops this class's
    /// language data from reaching tests that never load any.
    /// </summary>
    public void Dispose()
    {
        PublishingSdk.Shutdown();
        scene.Dispose();
        LocalizationManager.Use([]);
    }

    /// <summary>
    /// The cursor is hidden and locked first, so finding it visible and free afterwards proves that
    /// the menu changed it. Assert.Single fails on none as well as on two, which catches a service
    /// that is missing and one built twice.
    /// </summary>
    [Fact]
    public void TheMenuBuildsWithEachServiceOnceAndTheCursorFree()
    {
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Locked;

        OpenMenu();

        Assert.Single(SceneObject.FindObjectsOfType<ScoreControl>());
        Assert.Single(SceneObject.FindObjectsOfType<ADSControll>());
        Assert.Single(SceneObject.FindObjectsOfType<CursorControll>());
        Assert.Single(SceneObject.FindObjectsOfType<VoxelManager>());
        Assert.Single(SceneObject.FindObjectsOfType<AsyncLoadLevel>());
        Assert.Single(SceneObject.FindObjectsOfType<UnlockLevelEvent>());
        Assert.Single(SceneObject.FindObjectsOfType<ShopManager>());
        Assert.Single(SceneObject.FindObjectsOfType<AudioControl>());
        Assert.Single(SceneObject.FindObjectsOfType<GraphicRaycaster>());
        Assert.Same(SceneObject.FindObjectOfType<ADSControll>(), ADSControll.Instance);
        Assert.Same(SceneObject.FindObjectOfType<CursorControll>(), CursorControll.Instance);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Leaves the menu for a bare scene and returns. The manager must be the same object
    /// throughout, and its debris templates must survive too, since a surviving manager holding
    /// destroyed templates could not serve the next scene. On return the menu must take up the
    /// existing manager instead of adding a second.
    /// </summary>
    [Fact]
    public void TheMenusVoxelManagerOutlivesTheMenuWithItsDebrisTemplatesAndServesItAgain()
    {
        OpenMenu();
        var manager = SceneObject.FindObjectOfType<VoxelManager>()!;
        var debris = manager.standardDynamicSettings!.fragmentPrefab!;

        SceneManager.Register("Elsewhere", static () => new GameObject("Ground"));
        SceneManager.LoadScene("Elsewhere");
        // Gives the scene change two frames to finish before checking what survived it.
        scene.Host.StepFrames(2);

        Assert.Same(manager, VoxelManager.Instance);
        Assert.False(debris.isDestroyed);
        Assert.False(manager.standardIsolationSettings!.isolationFragmentPrefab!.isDestroyed);

        OpenMenu();
        Assert.Same(manager, Assert.Single(SceneObject.FindObjectsOfType<VoxelManager>()));
    }

    /// <summary>
    /// Registering Level2 is what makes button 2 playable. Loading and entering are separate steps:
    /// the panel covers the menu and loading completes, yet the active scene stays the menu until
    /// Next is clicked.
    /// </summary>
    [Fact]
    public void ALevelButtonLoadsTheLevelBehindTheLoadingPanelAndNextStartsIt()
    {
        SceneManager.Register("Level2", static () => new GameObject("Level Two Ground"));
        var menu = OpenMenu();
        var loader = menu.Loader;

        Click(menu.LevelButtons[2]);

        Assert.True(loader.panelLoad!.activeSelf);
        Assert.All(loader.allUI, static ui => Assert.False(ui.activeSelf));
        Assert.Equal("Level 2", loader.panelLoad.transform.Find("Card/Level")!.GetComponent<Text>()!.text);
        // Stops as soon as loading completes and gives up after 10 steps, half a simulated second;
        // after a timeout the next assertion fails because Next is not showing.
        for (int i = 0; i < 10 && !loader.isLoadingComplete; i++) scene.Host.Step(Frame);
        Assert.True(loader.buttonNext!.activeSelf);
        Assert.False(loader.textLoad!.activeSelf);
        Assert.Equal(LocalizationSetting.MenuScene, SceneManager.ActiveSceneName);

        Click(menu.NextButton);

        Assert.Equal("Level2", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Level Two Ground"));
    }

    /// <summary>
    /// Neither Level3 nor the first event level's scene is registered here, so both cases must
    /// refuse the click. The stored 1 removes the event's lock, which leaves the missing scene as
    /// the only reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("unlocked event")]
    public void ALevelWithoutItsSceneShowsLockedAndDoesNotLoad(string which)
    {
        // An unlocked event level whose scene is not built yet is no more playable than a locked one.
        Preferences.SetInt(UnlockLevelEvent.Event1Key, 1);
        var menu = OpenMenu();
        var button = which == "level" ? menu.LevelButtons[3] : menu.EventButtons[0];
        Assert.False(menu.Unlocks.event1Lock!.activeSelf);

        Click(button);
        // Five further frames, so that a load starting late would also be caught.
        scene.Host.StepFrames(5);

        Assert.False(button.interactable);
        Assert.Null(menu.Loader.asyncLoad);
        Assert.False(menu.Loader.panelLoad!.activeSelf);
        Assert.Equal(LocalizationSetting.MenuScene, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Here the scene exists and only the stored unlock flag varies. The button is interactable in
    /// both cases, so what decides is the object lying on top: with 0 stored the lock receives the
    /// click, levelToUnlock becomes 1 and the loader's numberScene stays 0; with 1 stored the level
    /// begins to load.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AnEventLevelWithItsSceneLoadsOnceUnlockedAndItsLockTakesTheClickBefore(int stored, bool unlocked)
    {
        SceneManager.Register(LevelLayout.Scrapyard.SceneName, static () => new GameObject("Scrapyard Ground"));
        Preferences.SetInt(UnlockLevelEvent.Event1Key, stored);
        var menu = OpenMenu();
        var button = menu.EventButtons[0];
        Assert.True(button.interactable);
        Assert.Equal(!unlocked, menu.Unlocks.event1Lock!.activeSelf);

        // At the button's place: while locked, the lock over it asks for the video instead.
        Click(button);

        Assert.Equal(unlocked, menu.Loader.asyncLoad is not null);
        Assert.Equal(unlocked, menu.Loader.panelLoad!.activeSelf);
        Assert.Equal(unlocked ? MenuScene.EventLevels[0] : 0, menu.Loader.numberScene);
        if (!unlocked) Assert.Equal(1, menu.Unlocks.levelToUnlock);
    }

    /// <summary>
    /// Starts from a saved score of 40. A video watched to the end adds RewardedPoints, and one
    /// closed early leaves 40; the total must agree in the score object, the saved preference and
    /// the caption.
    /// </summary>
    [Theory]
    [InlineData(true, ScoreControl.RewardedPoints)]
    [InlineData(false, 0)]
    public void TheRewardedButtonPaysOnlyForAVideoWatchedToTheEnd(bool watched, int paid)
    {
        // Saved before OpenMenu, because the score control picks up the stored points when the
        // menu is built.
        PublishingSdk.Preferences.SetInt(ScoreControl.ScoreKey, 40, writeThrough: true);
        var menu = OpenMenu();
        // Covers the warm-up plus one check interval, so the indicator has had a chance to notice
        // that the video is ready.
        Wait(timings.RewardedWarmUpSeconds + RewardAdIndicator.CheckInterval);
        Assert.False(menu.RewardIndicator.videoNotLoaded!.activeSelf);
        Assert.Equal(LocalizationManager.GetTranslation(Phrases.Ads1), menu.RewardIndicator.rewardText!.text);

        Click(menu.RewardButton);
        var advertisement = SceneObject.FindObjectOfType<AdvertisementPanel>();
        Assert.NotNull(advertisement);
        // The extra Frame carries the wait past the end of the video; the other branch closes it
        // straight away.
        if (watched) Wait(timings.RewardedSeconds + Frame);
        else Click(advertisement.CloseButton!);
        scene.Host.Step(Frame);

        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.Equal(40 + paid, menu.Score.score);
        // The default of -1 can't be mistaken for a real total, so a missing key fails the
        // comparison.
        Assert.Equal(40 + paid, PublishingSdk.Preferences.GetInt(ScoreControl.ScoreKey, -1));
        Assert.Equal((40 + paid).ToString(), menu.Score.scoreText!.text);
    }

    /// <summary>
    /// The second event level gets a scene, so once its lock is gone the button can really load it.
    /// The first lock has to stay, which shows that the reward reaches the level whose lock was
    /// clicked and no other.
    /// </summary>
    [Fact]
    public void WatchingTheVideoOnAnEventLockUnlocksThatEventLevelOnly()
    {
        SceneManager.Register(AsyncLoadLevel.LevelSceneName(MenuScene.EventLevels[1]), static () => new GameObject("Event Ground"));
        var menu = OpenMenu();
        // The video has to be warmed up before the lock is clicked, or there would be nothing to
        // watch.
        Wait(timings.RewardedWarmUpSeconds);

        Click(menu.Unlocks.event2Lock!.GetComponent<Button>()!);
        Wait(timings.RewardedSeconds + Frame);

        Assert.False(menu.Unlocks.event2Lock.activeSelf);
        Assert.True(menu.Unlocks.event1Lock!.activeSelf);
        Assert.Equal(1, Preferences.GetInt(UnlockLevelEvent.Event2Key, 0));
        Assert.True(menu.EventButtons[1].interactable);
        Click(menu.EventButtons[1]);
        Assert.Equal(MenuScene.EventLevels[1], menu.Loader.numberScene);
        Assert.NotNull(menu.Loader.asyncLoad);
    }

    /// <summary>
    /// Records the caption of each text before the switch and compares the same objects afterwards,
    /// so a label that ignores the language change is found without being listed here.
    /// </summary>
    [Fact]
    public void TheLanguageButtonsSwitchEveryTextOfTheMenuAtOnce()
    {
        var menu = OpenMenu();
        var texts = SceneObject.FindObjectsOfType<Text>();
        var english = texts.ToDictionary(static t => t, static t => t.text);

        Click(menu.Languages.options.Single(static o => o.Language == "Russian").Button);

        Assert.Equal("Russian", LocalizationManager.CurrentLanguage);
        Assert.Equal("Уровень 1", Caption(menu.LevelButtons[1]));
        Assert.Equal("Магазин", menu.Shop.transform.Find("Title")!.GetComponent<Text>()!.text);
        // No warm-up has been waited for, so the expected caption is Ads2; the reward test expects
        // Ads1 once the video has loaded.
        Assert.Equal(LocalizationManager.GetTranslation(Phrases.Ads2), menu.RewardIndicator.rewardText!.text);
        Assert.Equal("Звук: вкл.", menu.Audio.audioText!.GetComponent<Text>()!.text);
        // Every text that says something in words changed; numbers and names stay.
        var unchanged = english.Where(static p => p.Key.text == p.Value && p.Value.Any(char.IsLetter)).Select(static p => p.Value).ToHashSet();
        // The first set is the allowed superset: a listed name may be absent, but any other text
        // containing letters that kept its English wording fails the test.
        Assert.Subset(new HashSet<string> { "Shatterbox", "English", "Русский", "Türkçe", "P90" }, unchanged);
        Assert.Equal(LanguageChoice.ChosenColor, menu.Languages.options[1].Button.targetGraphic!.color);

        Click(menu.Languages.options.Single(static o => o.Language == "Turkish").Button);
        Assert.Equal("Bölüm 1", Caption(menu.LevelButtons[1]));
    }

    /// <summary>
    /// The default passed to GetBool is true, so a false result can only come from a stored value,
    /// not from a missing key.
    /// </summary>
    [Fact]
    public void TheSoundButtonSwitchesTheSoundOffAndShowsIt()
    {
        var menu = OpenMenu();
        Assert.Same(MenuIcons.SoundOn, menu.Audio.audioButton!.sprite);

        Click(menu.Audio.GetComponent<Button>()!);

        Assert.Same(MenuIcons.SoundOff, menu.Audio.audioButton.sprite);
        Assert.False(PublishingSdk.Preferences.GetBool(AudioControl.SoundKey, true));
    }

    /// <summary>
    /// Audio is added before the menu opens. Of the five clicks only the first and the last may be
    /// recorded, so the list must hold exactly two entries.
    /// </summary>
    [Fact]
    public void TheMenusButtonsClickAndWithTheSoundSwitchedOffNothingIsHeard()
    {
        var audio = scene.AddAudio();
        var menu = OpenMenu();
        var sound = menu.Audio.GetComponent<Button>()!;

        Click(menu.Languages.options[1].Button);
        Click(sound); // off: the switch's own click is already silent
        Click(menu.Languages.options[0].Button);
        Click(menu.LevelButtons[3]); // refused while the sound is off: silent too
        Click(sound); // on again, and heard

        Assert.Equal(["ui_click", "ui_click"], audio.Played.Select(static clip => clip.name));
    }

    /// <summary>
    /// The platform must be chosen before the menu is built. The quit button is clicked only on the
    /// desktop case; on the other platforms the test ends once the button is known to be hidden.
    /// </summary>
    [Theory]
    [InlineData(GamePlatform.YandexGames, true)]
    [InlineData(GamePlatform.VKontakte, false)]
    [InlineData(GamePlatform.None, false)]
    public void TheSocialButtonsShowOnlyOnTheYandexPortalAndQuitOnlyOnTheDesktop(GamePlatform platform, bool shown)
    {
        UsePlatform(platform);
        var menu = OpenMenu();

        Assert.All(menu.SocialButtons, b => Assert.Equal(shown, b.gameObject.activeInHierarchy));
        // The portal's page has its own way out; the game's window has only this one.
        Assert.Equal(platform == GamePlatform.None, menu.QuitButton.gameObject.activeInHierarchy);
        if (platform != GamePlatform.None) return;
        // Checked before the click, so that the later true can't be left over from something
        // earlier.
        Assert.False(Application.isQuitRequested);
        Click(menu.QuitButton);
        Assert.True(Application.isQuitRequested);
    }

    /// <summary>
    /// Initialises the platform again with the player's language and loads the start scene, which
    /// has to set that language and move on to the menu by itself. The cast value has no
    /// translation of its own here and must end in English. OpenMenu is not used because it would
    /// load the menu directly.
    /// </summary>
    [Theory]
    [InlineData(PlatformLanguage.Russian, "Russian")]
    [InlineData(PlatformLanguage.Turkish, "Turkish")]
    [InlineData((PlatformLanguage)2, "English")]
    public void TheStartSceneSetsThePlayersLanguageAndLandsInTheMenu(PlatformLanguage language, string chosen)
    {
        PublishingSdk.Initialize(new PlatformOptions { Language = language, AdTimings = timings }, PreferenceStore.InMemory());
        SceneManager.Register(SceneNames.Start, StartScene.Build);
        SceneManager.Register(SceneNames.Menu, () => MenuScene.Build(StreamingAssetsArchive.Default));
        SceneManager.LoadScene(SceneNames.Start);

        // Three frames cover the start scene and its change to the menu.
        scene.Host.StepFrames(3);

        Assert.Equal(SceneNames.Menu, SceneManager.ActiveSceneName);
        Assert.Equal(chosen, LocalizationManager.CurrentLanguage);
        Assert.NotNull(SceneObject.FindObjectOfType<AsyncLoadLevel>());
    }

    /// <summary>
    /// Each call installs a fresh in-memory store, so preferences written through PublishingSdk
    /// have to be set after it. Clearing the log limits the test for logged errors to what happens
    /// from here on.
    /// </summary>
    private void UsePlatform(GamePlatform platform)
    {
        PublishingSdk.Initialize(new PlatformOptions { Platform = platform, Language = PlatformLanguage.English, AdTimings = timings }, PreferenceStore.InMemory());
        Log.Clear();
    }

    /// <summary>
    /// Gives a scene to all levels so that their notes show names. In each language a note must
    /// differ from its phrase key, match the translation and be unique among the levels.
    /// </summary>
    [Fact]
    public void EveryPlayableLevelsButtonNamesItsLevelInTheChosenLanguage()
    {
        foreach (int number in MenuScene.Levels.Concat(MenuScene.EventLevels))
            SceneManager.Register(AsyncLoadLevel.LevelSceneName(number), static () => { });
        var menu = OpenMenu();
        // Level buttons come keyed by number while event buttons are held by position, so position
        // i is paired with EventLevels[i] to give both the same shape.
        var buttons = menu.LevelButtons.Concat(MenuScene.EventLevels.Select((number, i) => KeyValuePair.Create(number, menu.EventButtons[i])));

        foreach (string language in new[] { "Russian", "Turkish", "English" })
        {
            menu.Languages.Choose(language);
            scene.Host.Step();
            // A new set per language: the same name may recur across languages, but Add returns
            // false when two levels share one within a language.
            var names = new HashSet<string>();
            foreach (var (number, button) in buttons)
            {
                string name = button.transform.Find("Note")!.GetComponent<Text>()!.text;
                Assert.NotEqual(Phrases.LevelName(number), name);
                Assert.Equal(LocalizationManager.GetTranslation(Phrases.LevelName(number)), name);
                Assert.True(names.Add(name), $"two levels are called {name} in {language}");
            }
        }
    }

    /// <summary>
    /// The registered factory stores what Build returns in a captured local, so parts is filled
    /// when the scene is built, before the three frames end. A second call registers a new factory
    /// and returns the parts of the new menu, leaving those of the previous one outdated.
    /// </summary>
    private MenuScene.Parts OpenMenu()
    {
        MenuScene.Parts? parts = null;
        SceneManager.Register(SceneNames.Menu, () => parts = MenuScene.Build(StreamingAssetsArchive.Default));
        SceneManager.LoadScene(SceneNames.Menu);
        scene.Host.StepFrames(3);
        return parts!;
    }

    /// <summary>
    /// Rounds up to whole steps so the wait never falls a step short: 0.12 s gives 2.4 and
    /// therefore 3 steps.
    /// </summary>
    private void Wait(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) scene.Host.Step(Frame);
    }

    /// <summary>
    /// The click goes through the simulated device at the target's place on screen, so an object
    /// covering the target takes it instead. The event lock test depends on this.
    /// </summary>
    private void Click(Selectable target) => scene.Click(devices, target, Frame);

    private static string Caption(Button button) => button.transform.Find("Text")!.GetComponent<Text>()!.text;
}

/*
 * Checks how the player's platform language becomes the language of the game's texts, first
 * through the name lookup alone and then through a whole start scene. The scene test registers a
 * menu, opens a start scene holding the setting and runs one frame. It then compares a label built
 * by the menu with one that was already on screen before the change.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Settings;
using Xunit;

namespace Shatterbox.Game.Tests.Settings;

public sealed class LocalizationSettingTests : GameFlowFixture
{
    /// <summary>
    /// The values cast from 3 and -1 expect the same answer as Japanese: a language without texts
    /// of its own reads English instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(PlatformLanguage.English, "English")]
    [InlineData(PlatformLanguage.Russian, "Russian")]
    [InlineData(PlatformLanguage.Japanese, "English")]
    [InlineData(PlatformLanguage.Turkish, "Turkish")]
    [InlineData((PlatformLanguage)3, "English")]
    [InlineData((PlatformLanguage)(-1), "English")]
    public void OnlyRussianAndTurkishHaveTextsOfTheirOwn(PlatformLanguage language, string name)
    {
        Assert.Equal(name, LocalizationSetting.LanguageName(language));
    }

    [Theory]
    [InlineData(PlatformLanguage.Russian, "Russian", "Магазин")]
    [InlineData(PlatformLanguage.Turkish, "Turkish", "Mağaza")]
    [InlineData(PlatformLanguage.Japanese, "English", "Shop")]
    public void TheStartSceneSetsThePlayersLanguageForEveryTextAndOpensTheMenu(PlatformLanguage language, string name, string shop)
    {
        Assert.True(LocalizationManager.Load() >= 3);
        UsePlatform(new PlatformOptions { Language = language });
        Text? menuLabel = null;
        // The factory runs when the menu scene loads, so menuLabel stays null until the setting
        // has opened that scene.
        SceneManager.Register(LocalizationSetting.MenuScene, () =>
        {
            var label = new GameObject("Shop Label");
            menuLabel = label.AddComponent<Text>();
            label.AddComponent<LocalizedText>().SetPhrase(Phrases.MenuShop);
        });
        Open("Start", static () => new GameObject("Language").AddComponent<LocalizationSetting>());
        var survivor = new GameObject("Kept Label");
        // Without this the label would go with the start scene, and no text set before the
        // language change would be left to check.
        SceneObject.DontDestroyOnLoad(survivor);
        var kept = survivor.AddComponent<Text>();
        survivor.AddComponent<LocalizedText>().SetPhrase(Phrases.MenuShop);
        // The starting text is English, so a Russian or Turkish word found later must come from
        // the language change.
        Assert.Equal("Shop", kept.text);

        Host.Step();

        Assert.Equal(name, LocalizationManager.CurrentLanguage);
        Assert.Equal(LocalizationSetting.MenuScene, SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.FindObjectOfType<LocalizationSetting>());
        Assert.Equal(shop, menuLabel!.text);
        Assert.Equal(shop, kept.text);
    }
}

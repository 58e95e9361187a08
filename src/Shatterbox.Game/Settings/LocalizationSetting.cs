using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Settings;

/// <summary>In the start scene: when it starts, makes the player's language (as the publishing services
/// report it) the language of every interface text, then loads the scene <see cref="MenuScene"/> in
/// place of the start scene. Russian and Turkish have their own texts; every other language is shown in
/// English. Main thread only; needs the publishing services and the phrase tables.</summary>
public sealed class LocalizationSetting : Component
{
    public const string MenuScene = "Menu";

    protected override void Start()
    {
        LocalizationManager.SetLanguage(LanguageName(PublishingSdk.Language));
        SceneManager.LoadScene(MenuScene);
    }

    /// <summary>The phrase tables' name of <paramref name="language"/>: "Russian", "Turkish", or "English"
    /// for any other value.</summary>
    public static string LanguageName(PlatformLanguage language) => language switch
    {
        PlatformLanguage.Russian => "Russian",
        PlatformLanguage.Turkish => "Turkish",
        _ => "English",
    };
}

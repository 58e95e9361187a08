using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Scenes;

/// <summary>The menu's language buttons: a click makes that language the language of every text at once
/// (through <see cref="LocalizationManager"/>), and the button of the current language is marked. Main
/// thread only.</summary>
internal sealed class LanguageChoice : Component
{
    public static readonly Color ChosenColor = new(0.95f, 0.7f, 0.22f, 1f);

    /// <summary>The phrase tables' language names with their buttons, in display order.</summary>
    public List<(string Language, Button Button)> options = [];

    /// <summary>Switches to <paramref name="language"/>; an unknown name changes nothing (logged).</summary>
    public void Choose(string language)
    {
        LocalizationManager.SetLanguage(language);
        Mark();
    }

    protected override void OnEnable()
    {
        LocalizationManager.LanguageChanged += Mark;
        Mark();
    }

    // The buttons are listed after the component was added.
    protected override void Start() => Mark();

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= Mark;

    private void Mark()
    {
        string current = LocalizationManager.CurrentLanguage;
        foreach (var (language, button) in options)
        {
            if (button is not { isDestroyed: false } || button.targetGraphic is not { } graphic) continue;
            graphic.color = string.Equals(language, current, StringComparison.OrdinalIgnoreCase) ? ChosenColor : DemoUi.ButtonColor;
        }
    }
}

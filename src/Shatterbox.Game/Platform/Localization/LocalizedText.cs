using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Platform.Localization;

/// <summary>Shows a phrase in the current language on a <see cref="Text"/> (the one on this object unless
/// <see cref="text"/> names another) and shows it anew whenever the language changes, while enabled.
/// With <see cref="arguments"/> the phrase's "{0}", "{1}", … are filled in. Main thread only.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>The phrase's name in the phrase tables; empty shows nothing.</summary>
    public string phrase = string.Empty;

    /// <summary>Values for the phrase's placeholders, in order.</summary>
    public string[] arguments = [];

    /// <summary>The label to write; null: the <see cref="Text"/> on this object.</summary>
    public Text? text;

    [NonCopied] private bool missingReported;

    /// <summary>Shows <paramref name="phraseName"/> with <paramref name="values"/> for its placeholders.</summary>
    public void SetPhrase(string phraseName, params string[] values)
    {
        phrase = phraseName ?? throw new ArgumentNullException(nameof(phraseName));
        arguments = values ?? [];
        Refresh();
    }

    /// <summary>Keeps the phrase and shows it with new placeholder values.</summary>
    public void SetArguments(params string[] values)
    {
        arguments = values ?? [];
        Refresh();
    }

    /// <summary>Writes the phrase's current text to the label.</summary>
    public void Refresh()
    {
        if (phrase.Length == 0 || isDestroyed) return;
        var label = text ?? GetComponent<Text>();
        if (label is null)
        {
            if (!missingReported) Log.Warning($"LocalizedText \"{phrase}\" has no Text to write to.", this);
            missingReported = true;
            return;
        }
        label.text = arguments.Length == 0 ? LocalizationManager.GetTranslation(phrase) : LocalizationManager.Format(phrase, arguments);
    }

    protected override void OnEnable()
    {
        LocalizationManager.LanguageChanged += Refresh;
        Refresh();
    }

    // Fields set after the component was added are shown before the first frame's Update.
    protected override void Start() => Refresh();

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= Refresh;
}

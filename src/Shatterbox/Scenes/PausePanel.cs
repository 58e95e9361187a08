using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Settings;

namespace Shatterbox.Scenes;

/// <summary>The level's pause menu: a canvas above everything else of the level that dims the view and
/// swallows the pointer, with a column of buttons in the middle: Resume, Restart, Next level (left out
/// when there is no next level), Exit to menu and the sound switch. Built inactive; <see cref="PauseGame"/>
/// shows and hides it. The level's ways out go through <see cref="LoadLevel"/>.</summary>
internal static class PausePanel
{
    /// <summary>Above the level's interface.</summary>
    public const int SortingOrder = LevelUi.SortingOrder + 10;

    public static readonly Vector2 ButtonSize = new(300f, 48f);

    private static readonly Color dim = new(0f, 0f, 0f, 0.55f);

    /// <param name="nextLevel">The scene of "Next level"; null leaves the button out.</param>
    /// <param name="sound">The sound switch; it lives on an object that is always active, so the stored
    /// switch is applied when the level starts, and its caption is the one on this panel's sound button.</param>
    /// <param name="number">The level's number, shown under the title ("Level 1", or "Event 1" for the first event level).</param>
    public static GameObject Build(PauseGame pause, LoadLevel loader, int number, string? nextLevel, AudioControl sound)
    {
        var canvas = LevelUi.Canvas("Pause Menu", SortingOrder);
        var root = canvas.gameObject;
        var shade = root.AddComponent<Image>();
        shade.color = dim;

        var box = LevelUi.Child(root.transform, "Panel");
        int buttons = nextLevel is null ? 4 : 5;
        const float padding = 20f, title = 110f, spacing = 12f;
        var size = new Vector2(ButtonSize.X + 2 * padding, 2 * padding + title + buttons * (ButtonSize.Y + spacing));
        var backing = LevelUi.Backing(box);
        backing.color = backing.color with { a = 0.94f };
        backing.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        DemoUi.Words(box.transform, "Title", Phrases.PauseTitle, 30, TextAnchor.MiddleCenter).rectTransform
            .Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, padding), new Vector2(ButtonSize.X, 40f));
        // Named as the menu names it: an event level by its event number.
        var level = DemoUi.Words(box.transform, "Level", MenuScene.LevelPhrase(number), 18, TextAnchor.MiddleCenter);
        level.GetComponent<LocalizedText>()!.SetArguments(MenuScene.LevelLabel(number));
        level.color = new Color(1f, 0.86f, 0.4f, 1f);
        level.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, padding + 40f), new Vector2(ButtonSize.X, 26f));
        var name = DemoUi.Words(box.transform, "Name", Phrases.LevelName(number), 16, TextAnchor.MiddleCenter);
        name.color = DemoUi.LightText;
        name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, padding + 66f), new Vector2(ButtonSize.X, 22f));

        float y = padding + title;
        Button Next(string name, string phrase, Action onClick)
        {
            var button = LevelUi.Button(box.transform, name, phrase, new Vector2(0.5f, 0f), new Vector2(0f, y), ButtonSize);
            button.onClick.AddListener(onClick);
            y += ButtonSize.Y + spacing;
            return button;
        }
        Next("Resume", Phrases.PauseResume, pause.PauseControl);
        Next("Restart", Phrases.PauseRestart, loader.Restart);
        if (nextLevel is not null) Next("Next Level", Phrases.NextLevel, () => loader.LoadLevelNext(nextLevel));
        Next("Exit", Phrases.PauseExit, loader.ExitGame);
        var soundButton = Next("Sound", Phrases.SoundOn, sound.ToggleSound);
        sound.audioText = soundButton.GetComponentInChildren<LocalizedText>();

        root.SetActive(false);
        return root;
    }
}

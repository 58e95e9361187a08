using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Scenes;

/// <summary>The loading panel's moving parts: numbers and names the level being loaded and fills the bar with the
/// background load's progress. Reads <see cref="AsyncLoadLevel"/> every frame and changes nothing of it.
/// Main thread only.</summary>
internal sealed class LoadingProgress : Component
{
    public AsyncLoadLevel? loader;

    /// <summary>Shows "Level N" for the level being loaded.</summary>
    public LocalizedText? levelName;

    /// <summary>Shows the name of the level being loaded ("Riverside").</summary>
    public LocalizedText? levelTitle;

    /// <summary>The bar's fill, anchored at its left; its width follows the progress.</summary>
    public UIRect? fill;

    /// <summary>The bar's full width in canvas units.</summary>
    public float width = 100f;

    private int shownLevel = int.MinValue;

    // Shown with the panel, so its first frame already names the level.
    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (loader is not { isDestroyed: false } load) return;
        if (load.numberScene != shownLevel)
        {
            shownLevel = load.numberScene;
            if (levelName is { isDestroyed: false } name) name.SetPhrase(MenuScene.LevelPhrase(shownLevel), MenuScene.LevelLabel(shownLevel));
            if (levelTitle is { isDestroyed: false } title) title.SetPhrase(Phrases.LevelName(shownLevel));
        }
        if (fill is { isDestroyed: false } bar)
        {
            // Held back, a load waits at 0.9: from there the level is ready and the bar is full.
            float progress = load.isLoadingComplete ? 1f : Math.Clamp((load.asyncLoad?.progress ?? 0f) / AsyncLoadLevel.ReadyProgress, 0f, 1f);
            bar.sizeDelta = new System.Numerics.Vector2(width * progress, bar.sizeDelta.Y);
        }
    }
}

using System.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Levels;

/// <summary>A level's way out, bound to its interface buttons: restart the level, go to a named level or
/// back to the menu. Each asks <see cref="ADSControll"/> for an interstitial, waits
/// <see cref="DelaySeconds"/> of real time, so it ends on time while game time is stopped (pause menu,
/// advertisement), sets the audio volume back to 1 and loads the scene. The time scale is left as it is.
/// Main thread only; needs the running <see cref="PublishingSdk"/>.</summary>
public sealed class LoadLevel : Component
{
    /// <summary>Real seconds between the click and the scene load.</summary>
    public const float DelaySeconds = 0.5f;

    /// <summary>The scene that <see cref="ExitGame"/> goes back to.</summary>
    public const string MenuSceneName = "Menu";

    /// <summary>The advertisement gate, fetched from <see cref="ADSControll.Instance"/> at start.</summary>
    public ADSControll? _adsControll;

    /// <summary>Scene data; nothing depends on it.</summary>
    public string level = "";

    /// <summary>The scene name chosen by the last <see cref="LoadLevelNext"/>.</summary>
    public string nextLevel = "";

    protected override void Start() => _adsControll = ADSControll.Instance;

    /// <summary>Loads the active scene again.</summary>
    public void Restart()
    {
        ShowAds();
        StartRoutine(LoadAfterDelay(null));
    }

    /// <summary>Loads the scene named <paramref name="level"/> (for example "Level2" or "Menu").</summary>
    public void LoadLevelNext(string level)
    {
        nextLevel = level;
        ShowAds();
        StartRoutine(LoadAfterDelay(nextLevel));
    }

    /// <summary>Goes back to the menu.</summary>
    public void ExitGame()
    {
        ShowAds();
        StartRoutine(LoadAfterDelay(MenuSceneName));
    }

    private void ShowAds()
    {
        if (SceneObject.IsAlive(_adsControll))
        {
            _adsControll!.ShowAds();
            return;
        }
        // The way out must not depend on the advertisement gate being in the scene.
        Log.Error("LoadLevel has no ADSControll in its scene; the level changes without an advertisement.", this);
    }

    /// <param name="sceneName">The scene to load; null for the scene active when the wait ends.</param>
    private static IEnumerator LoadAfterDelay(string? sceneName)
    {
        yield return new WaitForSecondsRealtime(DelaySeconds);
        PublishingSdk.SetAudioVolume(1f);
        SceneManager.LoadScene(sceneName ?? SceneManager.ActiveSceneName);
    }
}

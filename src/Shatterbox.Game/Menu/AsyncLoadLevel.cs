using System.Collections;
using System.Globalization;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Menu;

/// <summary>The menu's way into a level. A level button calls <see cref="StartLoad"/>: the menu interface
/// goes, the loading panel comes, and the scene "Level" + number loads in the background with its
/// activation held back. Once the load has got as far as it goes without activation the Next button
/// replaces the loading text, and <see cref="StartLevel"/> (the Next button) lets the level replace the
/// menu. There is no cancel. At start it tells the portal the game is ready and sets game time to normal
/// speed. Main thread only; needs the running <see cref="PublishingSdk"/>.</summary>
public sealed class AsyncLoadLevel : Component
{
    /// <summary>The level scenes' names: this prefix and the level number in decimal.</summary>
    public const string LevelScenePrefix = "Level";

    /// <summary>The progress at which a load with held-back activation stops and waits.</summary>
    public const float ReadyProgress = 0.9f;

    public const string NotReadyWarning = "Loading is not complete or asyncLoad is null";

    /// <summary>The menu interface, hidden when loading begins.</summary>
    public List<GameObject> allUI = [];

    /// <summary>The loading panel, shown when loading begins.</summary>
    public GameObject? panelLoad;

    /// <summary>The Next button, shown when the level is ready.</summary>
    public GameObject? buttonNext;

    /// <summary>The loading text, hidden when the level is ready.</summary>
    public GameObject? textLoad;

    /// <summary>The level number being loaded.</summary>
    public int numberScene;

    /// <summary>Shown only on the Yandex Games portal; elsewhere they keep their scene state.</summary>
    public List<GameObject> socialButton = [];

    /// <summary>The load in progress; null before <see cref="StartLoad"/>.</summary>
    [NonCopied] public SceneLoadOperation? asyncLoad;

    /// <summary>Set once the load has reached the point where it waits for activation.</summary>
    public bool isLoadingComplete;

    /// <summary>"Level" followed by <paramref name="number"/> in decimal without leading zeros.</summary>
    public static string LevelSceneName(int number) => LevelScenePrefix + number.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        PublishingSdk.GameReady();
        PublishingSdk.SetTimeScale(1f);
        if (PublishingSdk.Platform != GamePlatform.YandexGames) return;
        foreach (var button in socialButton) button?.SetActive(true);
    }

    /// <summary>Starts loading level <paramref name="sceneNumber"/>; bound to the level buttons.</summary>
    public void StartLoad(int sceneNumber)
    {
        FrameThread.Assert("AsyncLoadLevel.StartLoad");
        numberScene = sceneNumber;
        foreach (var ui in allUI) ui?.SetActive(false);
        panelLoad?.SetActive(true);
        StartRoutine(LoadSceneAsync());
    }

    /// <summary>Lets the loaded level replace the menu; bound to the Next button. Before the level is
    /// ready it only writes <see cref="NotReadyWarning"/>.</summary>
    public void StartLevel()
    {
        FrameThread.Assert("AsyncLoadLevel.StartLevel");
        if (isLoadingComplete && asyncLoad is not null)
        {
            asyncLoad.allowSceneActivation = true;
            return;
        }
        Log.Warning(NotReadyWarning, this);
    }

    /// <summary>Opens <paramref name="url"/> in the system's browser; bound to the social buttons.</summary>
    public void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>Shows the Next button and hides the loading text.</summary>
    public void LoadFinish()
    {
        buttonNext?.SetActive(true);
        textLoad?.SetActive(false);
    }

    private IEnumerator LoadSceneAsync()
    {
        var load = SceneManager.LoadSceneAsync(LevelSceneName(numberScene));
        asyncLoad = load;
        load.allowSceneActivation = false;
        while (true)
        {
            if (load.isDone) yield break;
            if (load.progress >= ReadyProgress)
            {
                isLoadingComplete = true;
                LoadFinish();
                yield break;
            }
            yield return null;
        }
    }
}

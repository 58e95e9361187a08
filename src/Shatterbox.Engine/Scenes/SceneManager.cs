using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Scenes;

/// <summary>Scenes are built by code: <see cref="Register"/> binds a name to a builder that creates the
/// scene's objects with <c>new GameObject(...)</c>. Loading replaces the active scene. Main thread only.
///
/// <para>Replacing a scene: every object of the active scene is removed at once (OnDisable, then
/// OnDestroy), except objects marked with <see cref="SceneObject.DontDestroyOnLoad(GameObject)"/>; then
/// a new scene becomes active and the builder runs, so the new objects get Awake and OnEnable during
/// the load and Start in the next frame. <see cref="sceneLoaded"/> is raised after the builder.</para></summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    // Registration order stands for the build order: index 0 is the first scene registered.
    private static readonly List<string> buildOrder = [];
    private static readonly List<SceneLoadOperation> backgroundLoads = [];
    private static string? pendingLoad;
    private static bool activating;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<LoadedScene>? sceneLoaded;

    /// <summary>Name of the active scene; "" before the first load.</summary>
    public static string ActiveSceneName => SceneRuntime.ActiveScene.Name;

    public static LoadedScene GetActiveScene() => new(SceneRuntime.ActiveScene);

    /// <summary>Moves a root object, with everything below it, into <paramref name="scene"/>, so that it
    /// is removed when that scene is replaced. Objects parked under a survivor (pools) and then detached
    /// are still survivors until moved here. Moving into the survivor scene is what
    /// <see cref="SceneObject.DontDestroyOnLoad(GameObject)"/> does.</summary>
    /// <exception cref="ArgumentException">The object has been removed, or the scene is not loaded.</exception>
    /// <exception cref="InvalidOperationException">The object has a parent (move its root instead).</exception>
    public static void MoveGameObjectToScene(GameObject gameObject, LoadedScene scene)
    {
        FrameThread.Assert("SceneManager.MoveGameObjectToScene");
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.isDestroyed) throw new ArgumentException($"'{gameObject.name}' has been removed.", nameof(gameObject));
        if (scene.Record is not { IsLoaded: true } target)
            throw new ArgumentException($"The scene '{scene.name}' is not loaded.", nameof(scene));
        if (gameObject.transform.parent is not null)
            throw new InvalidOperationException($"Only root objects can change scenes; '{gameObject.name}' has a parent.");
        if (gameObject.sceneRecord == target) return;
        gameObject.sceneRecord.RemoveRoot(gameObject);
        target.AddRoot(gameObject);
        gameObject.SetSceneRecursive(target);
    }

    /// <summary>Binds <paramref name="name"/> to <paramref name="build"/>; a second registration of
    /// the same name replaces the first.</summary>
    public static void Register(string name, Action build)
    {
        FrameThread.Assert("SceneManager.Register");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!builders.ContainsKey(name)) buildOrder.Add(name);
        builders[name] = build;
    }

    public static bool IsRegistered(string name) => name is not null && builders.ContainsKey(name);

    /// <summary>Replaces the active scene by <paramref name="name"/>. Called during a frame, the load
    /// happens in that frame's removal step, after pending removals and background loads (the last
    /// such request of a frame wins); called between frames it happens before this returns. Called
    /// while a scene is being built, it follows once that build has finished. An unregistered name
    /// logs an error and changes nothing.</summary>
    public static void LoadScene(string name)
    {
        FrameThread.Assert("SceneManager.LoadScene");
        if (!CheckRegistered(name)) return;
        if (Hosting.EngineHost.InFrame || activating) pendingLoad = name;
        else Activate(name);
    }

    /// <summary>Loads the scene registered <paramref name="sceneBuildIndex"/>-th (0 is the first one, the
    /// start scene), as <see cref="LoadScene(string)"/>. An index outside the registrations logs an error
    /// and changes nothing.</summary>
    public static void LoadScene(int sceneBuildIndex)
    {
        if (sceneBuildIndex < 0 || sceneBuildIndex >= buildOrder.Count)
        {
            Log.Error($"Scene build index {sceneBuildIndex} is not registered ({buildOrder.Count} scenes).");
            return;
        }
        LoadScene(buildOrder[sceneBuildIndex]);
    }

    /// <summary>Starts a background load of <paramref name="name"/>; see <see cref="SceneLoadOperation"/>
    /// for its timing. An unregistered name logs an error and returns an operation that is done and
    /// <see cref="SceneLoadOperation.failed"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        FrameThread.Assert("SceneManager.LoadSceneAsync");
        if (!CheckRegistered(name)) return new SceneLoadOperation(name ?? "", failed: true);
        var operation = new SceneLoadOperation(name, failed: false);
        backgroundLoads.Add(operation);
        return operation;
    }

    /// <summary>Runs in the frame's removal step: advances the head background load, then performs a
    /// pending synchronous load.</summary>
    internal static void ProcessLoads()
    {
        if (backgroundLoads.Count > 0 && backgroundLoads[0].Advance()) backgroundLoads.RemoveAt(0);
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            Activate(name);
        }
    }

    internal static void Activate(string name)
    {
        var old = SceneRuntime.ActiveScene;
        SceneRuntime.DestroyScene(old);
        old.IsLoaded = false;
        var scene = SceneRuntime.NewScene(name);
        SceneRuntime.ActiveScene = scene;
        activating = true;
        try
        {
            if (builders.TryGetValue(name, out var build)) build();
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        }
        finally
        {
            activating = false;
        }
        sceneLoaded?.Invoke(new LoadedScene(scene));
        if (!Hosting.EngineHost.InFrame && pendingLoad is { } next)
        {
            pendingLoad = null;
            Activate(next);
        }
    }

    private static bool CheckRegistered(string name)
    {
        if (name is not null && builders.ContainsKey(name)) return true;
        Log.Error($"Scene '{name}' is not registered.");
        return false;
    }

    internal static void Reset(bool keepRegistry)
    {
        if (!keepRegistry)
        {
            builders.Clear();
            buildOrder.Clear();
            sceneLoaded = null;
        }
        backgroundLoads.Clear();
        pendingLoad = null;
        activating = false;
    }
}

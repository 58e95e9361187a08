/*
 * Covers how scenes replace one another: immediate, deferred and background loads, objects that
 * outlive a load, and unknown names. The constructor registers two small scenes whose builders
 * each create one recorded object, so a test can tell from the names and the call log which scene
 * was built and how far its objects got. A load asked for outside a frame is done when LoadScene
 * returns; one asked for during a frame or a build waits for that to end. Background loads advance
 * with Host steps.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Tests.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : HeadlessFixture
{
    public SceneLoadingTests()
    {
        // The call list is static, and the lifecycle checks compare whole sequences, so it must
        // start empty.
        CallRecorder.Calls.Clear();
        SceneManager.Register("Menu", static () => new GameObject("menuObject").AddComponent<CallRecorder>());
        SceneManager.Register("Level1", static () => new GameObject("levelObject").AddComponent<CallRecorder>());
    }

    [Fact]
    public void LoadKeepsOnlyTheSurvivors()
    {
        SceneManager.LoadScene("Menu");
        var manager = new GameObject("manager");
        var managerChild = new GameObject("cache");
        managerChild.transform.SetParent(manager.transform);
        // Just the root is marked; the child has to follow it into the survivors' scene.
        SceneObject.DontDestroyOnLoad(manager);
        var menuObject = GameObject.Find("menuObject")!;
        Host.Step();

        SceneManager.LoadScene("Level1");

        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.True(menuObject.isDestroyed);
        // The full life of an object that saw one frame: the step gives Start to LateUpdate, the
        // load of Level1 gives the last two.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"], CallRecorder.Of("menuObject"));
        Assert.False(manager.isDestroyed);
        Assert.False(managerChild.isDestroyed);
        Assert.Equal(LoadedScene.SurvivorsSceneName, managerChild.scene.name);
        Assert.NotNull(GameObject.Find("levelObject"));
        // No step has run since the load, so Start has not come yet.
        Assert.Equal(["Awake", "OnEnable"], CallRecorder.Of("levelObject"));
    }

    [Fact]
    public void ObjectDetachedFromASurvivorStaysUntilMovedIntoTheActiveScene()
    {
        SceneManager.LoadScene("Menu");
        var pool = new GameObject("pool");
        SceneObject.DontDestroyOnLoad(pool);
        var kept = new GameObject("kept");
        var taken = new GameObject("taken");
        var takenChild = new GameObject("takenChild");
        kept.transform.SetParent(pool.transform);
        taken.transform.SetParent(pool.transform);
        takenChild.transform.SetParent(taken.transform);
        var menu = SceneManager.GetActiveScene();

        // taken still hangs below pool, and a move between scenes is accepted for root objects, so
        // this one is refused until it is detached.
        Assert.Throws<InvalidOperationException>(() => SceneManager.MoveGameObjectToScene(taken, menu));
        kept.transform.SetParent(null);
        // Detaching changes the parent but not the scene, which is why the explicit move is still
        // needed.
        taken.transform.SetParent(null);
        Assert.Equal(LoadedScene.SurvivorsSceneName, taken.scene.name);
        SceneManager.MoveGameObjectToScene(taken, menu);

        Assert.Equal(menu, taken.scene);
        Assert.Equal(menu, takenChild.scene);
        // takenChild moved along but is not a root, so it does not count.
        Assert.Equal(1 + 1, menu.rootCount); // menuObject and taken
        SceneManager.LoadScene("Level1");
        Assert.True(taken.isDestroyed);
        Assert.True(takenChild.isDestroyed);
        // kept was detached but not moved, so it still belongs to the survivors and outlives the
        // load that removes taken.
        Assert.False(kept.isDestroyed);
        Assert.False(menu.isLoaded);
        // The two refusals have different causes: here the target scene is no longer loaded, in
        // the next line the object is already destroyed.
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(kept, menu));
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(taken, SceneManager.GetActiveScene()));
    }

    [Fact]
    public void LoadRequestedDuringAFrameHappensAtItsEnd()
    {
        SceneManager.LoadScene("Menu");
        var trigger = new GameObject("trigger").AddComponent<CallRecorder>();
        string nameSeenInUpdate = "";
        trigger.onUpdate = _ =>
        {
            // Replacing the scene here would destroy the trigger in the middle of its own Update,
            // so the active name must still be Menu right after the call.
            SceneManager.LoadScene("Level1");
            nameSeenInUpdate = SceneManager.ActiveSceneName;
        };
        Host.Step();
        Assert.Equal("Menu", nameSeenInUpdate);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.True(trigger.isDestroyed);
    }

    [Fact]
    public void BackgroundLoadHoldsAtPointNineUntilActivationIsAllowed()
    {
        SceneManager.LoadScene("Menu");
        var operation = SceneManager.LoadSceneAsync("Level1");
        // Must be set before the steps that finish loading, or the scene would be activated on its
        // own.
        operation.allowSceneActivation = false;
        int completions = 0;
        operation.completed += _ => completions++;

        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Host.Step();
            progress.Add(operation.progress);
        }
        // Each step adds 0.3 until 0.9 is reached on the third. The three further steps must
        // neither raise it nor switch scenes.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(operation.isDone);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);

        operation.allowSceneActivation = true;
        Host.Step();
        Assert.True(operation.isDone);
        Assert.Equal(1f, operation.progress);
        // Counts the event instead of setting a flag, so a second notification would fail the
        // test.
        Assert.Equal(1, completions);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("menuObject"));
    }

    [Fact]
    public void LoadRequestedWhileASceneIsBuiltFollowsTheBuild()
    {
        // The inner load waits until the builder returns, so second is still made in Start and
        // goes away with it. Had the load run at the call, second would have ended up in Menu and
        // been found.
        SceneManager.Register("Start", static () =>
        {
            new GameObject("first");
            SceneManager.LoadScene("Menu");
            new GameObject("second");
        });
        SceneManager.LoadScene("Start");
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("second"));
        Assert.NotNull(GameObject.Find("menuObject"));
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndChangesNothing()
    {
        SceneManager.LoadScene("Menu");
        // Keeps the count below to the entries of the two failing requests.
        Log.Clear();
        SceneManager.LoadScene("Level99");
        var operation = SceneManager.LoadSceneAsync("Level99");
        Host.StepFrames(5);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        // A failed operation also reports isDone, so code waiting on it does not hang; failed is
        // what tells it from a finished load.
        Assert.True(operation.isDone);
        Assert.True(operation.failed);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Scene 'Level99' is not registered."));
    }
}

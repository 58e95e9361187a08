using Shatterbox.Engine.Routines;

namespace Shatterbox.Engine.Scenes;

/// <summary>A background scene load started by <see cref="SceneManager.LoadSceneAsync"/>. Yield it from
/// a routine to wait until it is done.
///
/// <para>Timing: loads run one at a time in the order they were started. In the removal step at the
/// end of each frame the load at the head advances its <see cref="progress"/> from 0 by 0.3 per frame
/// up to 0.9 (three frames). Once at 0.9 it waits there while <see cref="allowSceneActivation"/> is
/// false; in the first removal step where it is at 0.9 and allowed, the current scene is replaced
/// (see <see cref="SceneManager.LoadScene"/>), then <see cref="progress"/> becomes 1,
/// <see cref="isDone"/> true and <see cref="completed"/> is raised.</para></summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    private static readonly float[] progressSteps = [0f, 0.3f, 0.6f, 0.9f];

    private Action<SceneLoadOperation>? completedHandlers;
    private int stage;

    internal SceneLoadOperation(string sceneName, bool failed)
    {
        this.sceneName = sceneName;
        this.failed = failed;
        isDone = failed;
    }

    /// <summary>The scene being loaded.</summary>
    public string sceneName { get; }

    /// <summary>0 to 1; stays at 0.9 while activation is held back.</summary>
    public float progress { get; private set; }

    /// <summary>True once the scene has been activated, or at once for a load that failed.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when the scene name was not registered: nothing was loaded, <see cref="isDone"/>
    /// is true, <see cref="progress"/> stays 0 and <see cref="completed"/> is never raised.</summary>
    public bool failed { get; }

    /// <summary>While false, the load stops at progress 0.9 and the current scene stays. Default true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once, on the main thread, after the new scene has been built. A handler added
    /// after completion is called at once.</summary>
    public event Action<SceneLoadOperation>? completed
    {
        add
        {
            if (isDone && !failed) value?.Invoke(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    public override bool keepWaiting => !isDone;

    /// <summary>One frame's worth of loading. Returns true when the operation has finished.</summary>
    internal bool Advance()
    {
        if (isDone) return true;
        if (stage < progressSteps.Length - 1)
        {
            stage++;
            progress = progressSteps[stage];
        }
        if (stage < progressSteps.Length - 1 || !allowSceneActivation) return false;
        SceneManager.Activate(sceneName);
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
        return true;
    }
}

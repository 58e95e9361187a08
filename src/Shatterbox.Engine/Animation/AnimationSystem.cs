using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Animation;

/// <summary>The enabled animators on active objects, advanced by the host once per frame with game
/// time after the routines and delayed calls and before LateUpdate, so components see this frame's
/// pose in LateUpdate and can override it there. Also counts structural changes of animation data
/// (states, clips of states, curves), after which animators bind their nodes again. Main thread only.</summary>
internal static class AnimationSystem
{
    private static readonly SlotList<Animator> animators = new(static (a, slot) => a.registrySlot = slot);

    /// <summary>Grows whenever a clip's curves, a set's states or a state's clip change.</summary>
    public static int DataVersion { get; private set; }

    /// <summary>Animators that are advanced each frame.</summary>
    public static int Count => animators.LiveCount;

    public static void DataChanged()
    {
        FrameThread.Assert("changing an animation clip, state or set");
        DataVersion++;
    }

    public static void Join(Animator animator)
    {
        if (animator.registrySlot < 0) animators.Add(animator);
    }

    public static void Leave(Animator animator)
    {
        if (animator.registrySlot >= 0) animators.RemoveAt(animator.registrySlot);
    }

    /// <summary>Advances every animator by the frame's game time. Animators enabled during the pass
    /// (by an animation event, say) wait for the next frame; one that fails is logged and the rest go on.</summary>
    public static void Update()
    {
        FrameThread.Assert("AnimationSystem.Update");
        float deltaTime = GameTime.deltaTime;
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            if (animators[i] is not { } animator) continue;
            try
            {
                animator.Advance(deltaTime);
            }
            catch (Exception e)
            {
                SceneRuntime.ReportFailure(animator, "animation", e);
            }
        }
        animators.Compact();
    }

    public static void Clear() => animators.Clear();
}

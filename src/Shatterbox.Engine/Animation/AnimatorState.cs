namespace Shatterbox.Engine.Animation;

/// <summary>A named state of an animation set: a clip played at a speed, with the transitions that
/// leave it. Made by <see cref="AnimatorController.AddState"/>. Main thread only.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitionList = [];
    private AnimationClip? clip;
    private float speedValue = 1f;

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip? motion)
    {
        this.controller = controller;
        this.index = index;
        this.name = name;
        clip = motion;
    }

    internal AnimatorController controller { get; }

    /// <summary>Position in the set's state list.</summary>
    internal int index { get; }

    public string name { get; }

    /// <summary>The clip the state plays; null holds every animated node at its rest pose (for one second
    /// per pass).</summary>
    public AnimationClip? motion
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            AnimationSystem.DataChanged();
        }
    }

    /// <summary>Multiplier of the clip's playback rate (a finite number of at least 0).</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(speed), value, "A state's speed is a finite number of at least 0.");
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>Seconds one pass lasts at speed 1.</summary>
    internal float Length => clip?.length ?? 1f;

    internal bool IsLooping => clip?.isLooping ?? false;

    /// <summary>A transition from this state to <paramref name="destination"/> of the same set.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = AnimatorStateTransition.To(destination, controller);
        transitionList.Add(transition);
        return transition;
    }

    public override string ToString() => name;
}

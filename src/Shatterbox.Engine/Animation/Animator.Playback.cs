using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Animation;

// Which states play, how their time advances, cross-fades, transitions and events.
public sealed partial class Animator
{
    /// <summary>A state and its normalised time, which grows without bound (the integer part counts
    /// passes); double, so a long-looping state keeps its precision.</summary>
    private struct Playback(AnimatorState? state, double time)
    {
        public AnimatorState? state = state;
        public double time = time;
    }

    [NonCopied] private Playback current;
    [NonCopied] private Playback next;
    [NonCopied] private bool fading;

    // The fade starts from a frozen pose rather than from the current state: the fade was interrupted
    // by another one, or goes from a state to itself.
    [NonCopied] private bool fadeFromSnapshot;
    [NonCopied] private double fadeElapsed;
    [NonCopied] private double fadeDuration;

    // Grows with every switch the components make, so a step whose event switched states stops there.
    [NonCopied] private int generation;

    private const double FadeTolerance = 1e-6;

    // The current state's time before this step's advance, for exit times.
    [NonCopied] private double transitionFrom;

    /// <summary>Plays <paramref name="stateName"/> on layer 0 (-1 means the same) from
    /// <paramref name="normalizedTime"/>, ending any cross-fade. With the default time a state that is
    /// already playing (and not fading) carries on, and any other starts from 0. An unknown state logs
    /// a warning (once per name) and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        FrameThread.Assert("Animator.Play");
        CheckLayer(layer);
        CheckTime(normalizedTime, nameof(normalizedTime));
        if (FindPlayable(stateName) is not { } state) return;
        if (float.IsNegativeInfinity(normalizedTime) && !fading && current.state == state) return;
        current = new Playback(state, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime);
        fading = false;
        fadeFromSnapshot = false;
        generation++;
    }

    /// <summary>Cross-fades from what plays now to <paramref name="stateName"/> over
    /// <paramref name="normalizedTransitionDuration"/> of the current state's clip length (0 switches at
    /// once), starting the new state at <paramref name="normalizedTimeOffset"/> (default 0). The pose
    /// blends linearly in time; both states advance and fire their events meanwhile. Fading to the state
    /// that is already fading in changes nothing; a fade that interrupts another, or fades a state into
    /// itself, starts from the pose of that moment.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        FrameThread.Assert("Animator.CrossFade");
        CheckLayer(layer);
        if (!(normalizedTransitionDuration >= 0f) || float.IsInfinity(normalizedTransitionDuration))
            throw new ArgumentOutOfRangeException(nameof(normalizedTransitionDuration), normalizedTransitionDuration, "The duration is a finite number of at least 0.");
        CheckTime(normalizedTimeOffset, nameof(normalizedTimeOffset));
        if (FindPlayable(stateName) is not { } state) return;
        double offset = float.IsNegativeInfinity(normalizedTimeOffset) ? 0 : normalizedTimeOffset;
        if (fading && next.state == state) return;
        StartFade(state, normalizedTransitionDuration, offset);
        generation++;
    }

    /// <summary>The state playing on layer 0 (during a cross-fade, the one fading out); the default
    /// value without a set.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        EnsureEntered();
        return Info(current);
    }

    /// <summary>The state fading in on layer 0; the default value when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return fading ? Info(next) : default;
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return fading;
    }

    /// <summary>How far the running cross-fade has come, 0 to 1; 0 when none runs.</summary>
    public float transitionProgress => fading ? FadeWeight() : 0f;

    /// <summary>One frame: time advances, events fire, a finished fade ends, the set's transitions are
    /// tested, then the pose is written. An event that switches states, replaces the set or switches
    /// the animator off ends the step's remaining work; the pose then follows the new state.</summary>
    internal void Advance(float deltaTime)
    {
        if (!hasAnimationSet) return;
        CurrentBinding();
        EnsureEntered();
        double step = deltaTime * (double)speedValue;
        int switches = generation;
        bool undisturbed = AdvancePlayback(step, switches);
        if (!isActiveAndEnabled || !hasAnimationSet) return;
        if (undisturbed && !fading) TryTransitions(switches);
        WritePose(CurrentBinding());
    }

    private bool AdvancePlayback(double step, int switches)
    {
        // A frozen current state (fading out of a snapshot) neither advances nor fires.
        double from = current.time;
        if (!(fading && fadeFromSnapshot))
        {
            current.time += Rate(current.state!) * step;
            if (!FireEvents(current.state!, from, current.time, switches)) return false;
        }
        transitionFrom = from;
        if (!fading) return true;
        double nextFrom = next.time;
        next.time += Rate(next.state!) * step;
        if (!FireEvents(next.state!, nextFrom, next.time, switches)) return false;
        fadeElapsed += step;
        // Frame times are floats: three steps of 0.1 s fall a hair short of a 0.3 s fade.
        if (fadeElapsed >= fadeDuration - FadeTolerance)
        {
            current = next;
            fading = false;
            fadeFromSnapshot = false;
            transitionFrom = nextFrom;
        }
        return true;
    }

    /// <summary>Starts the first transition whose tests hold: the any-state ones, then the current state's.</summary>
    private void TryTransitions(int switches)
    {
        // Index loops: a foreach over the read-only lists would allocate an enumerator every frame.
        var state = current.state!;
        var anyState = controller!.anyStateTransitions;
        for (int i = 0; i < anyState.Count; i++)
        {
            if (anyState[i].destinationState == state || !Holds(anyState[i], state)) continue;
            Take(anyState[i], switches);
            return;
        }
        var own = state.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (!Holds(own[i], state)) continue;
            Take(own[i], switches);
            return;
        }
    }

    private void Take(AnimatorStateTransition transition, int switches)
    {
        StartFade(transition.destinationState, transition.duration, transition.offset);
        generation = switches + 1;
    }

    private bool Holds(AnimatorStateTransition transition, AnimatorState source)
    {
        if (!transition.CanStart) return false;
        if (transition.hasExitTime && !ExitReached(transition.exitTime, source.IsLooping, transitionFrom, current.time)) return false;
        var conditions = transition.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            int index = controller!.IndexOfParameter(condition.parameter);
            if (index < 0) return false;
            SizeParameters();
            bool holds = condition.mode switch
            {
                AnimatorConditionMode.If => boolValues[index],
                AnimatorConditionMode.IfNot => !boolValues[index],
                AnimatorConditionMode.Greater => floatValues[index] > condition.threshold,
                AnimatorConditionMode.Less => floatValues[index] < condition.threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>A looping state with an exit time below 1 reaches it once per pass (within this step);
    /// otherwise the exit time counts as reached from that point on.</summary>
    internal static bool ExitReached(float exitTime, bool looping, double from, double to)
    {
        if (looping && exitTime < 1f) return Math.Floor(to - exitTime) > Math.Floor(from - exitTime) && to >= exitTime;
        return to >= exitTime;
    }

    private void StartFade(AnimatorState state, float normalizedDuration, double offset)
    {
        EnsureEntered();
        double seconds = normalizedDuration * (double)(current.state?.Length ?? state.Length);
        if (seconds <= 0 || current.state is null)
        {
            current = new Playback(state, offset);
            fading = false;
            fadeFromSnapshot = false;
            return;
        }
        if (fading || current.state == state)
        {
            // Freeze the pose of this moment as the fade's start.
            var bound = CurrentBinding();
            ComputePose(bound, bound.Spare);
            bound.SwapSnapshot();
            if (fading) current = next;
            fadeFromSnapshot = true;
        }
        else
        {
            fadeFromSnapshot = false;
        }
        next = new Playback(state, offset);
        fading = true;
        fadeElapsed = 0;
        fadeDuration = seconds;
    }

    /// <summary>Fires the events of <paramref name="state"/>'s clip whose points lie in
    /// [<paramref name="from"/>, <paramref name="to"/>) of normalised time: once for every pass the
    /// step covers when the clip loops, only in the first pass otherwise. False when a receiver switched
    /// states, replaced the set or switched the animator off: the caller stops there.</summary>
    private bool FireEvents(AnimatorState state, double from, double to, int switches)
    {
        if (state.motion is not { events.Count: > 0 } clip || !(to > from)) return true;
        var events = clip.events;
        long firstPass = clip.isLooping ? (long)Math.Floor(from) : 0;
        long lastPass = clip.isLooping ? (long)Math.Floor(to) : 0;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var animationEvent = events[i];
                double at = pass + animationEvent.normalizedTime;
                if (at < from || at >= to) continue;
                if (gameObject.Deliver(animationEvent.functionName, animationEvent.parameter) == 0)
                    Log.Error($"Animation event {animationEvent.functionName} of state '{state.name}' has no receiver on '{name}'.", this);
                if (generation != switches || !isActiveAndEnabled || controller != state.controller) return false;
            }
        }
        return true;
    }

    private void WritePose(AnimatorBinding bound)
    {
        ComputePose(bound, bound.Output);
        bound.Write(bound.Output);
    }

    /// <summary>The pose this moment shows: the current state, or the blend of the fade.</summary>
    private void ComputePose(AnimatorBinding bound, NodePose[] into)
    {
        if (!fading)
        {
            bound.Sample(current.state!, current.time, into);
            return;
        }
        var from = fadeFromSnapshot ? bound.Snapshot : bound.Source;
        if (!fadeFromSnapshot) bound.Sample(current.state!, current.time, from);
        bound.Sample(next.state!, next.time, bound.Target);
        AnimatorBinding.Blend(from, bound.Target, FadeWeight(), into);
    }

    private float FadeWeight() => fadeDuration <= 0 ? 1f : (float)Math.Clamp(fadeElapsed / fadeDuration, 0, 1);

    /// <summary>Normalised time gained per second of animator time.</summary>
    private static double Rate(AnimatorState state) => state.speed / (double)state.Length;

    /// <summary>Starts the default state when nothing plays yet (a new animator or set).</summary>
    private void EnsureEntered()
    {
        if (current.state is null && controller is { } set && (set.defaultState ?? (set.states.Count > 0 ? set.states[0] : null)) is { } entry)
            current = new Playback(entry, 0);
    }

    private void ResetToEntry()
    {
        current = default;
        next = default;
        fading = false;
        fadeFromSnapshot = false;
        fadeElapsed = fadeDuration = 0;
        generation++;
        ResetParameters();
        EnsureEntered();
    }

    private AnimatorState? FindPlayable(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (controller is null)
        {
            if (FirstWarning('-', "")) Log.Warning($"Animator on '{name}' has no animation set; state '{stateName}' cannot play.", this);
            return null;
        }
        var state = controller.FindState(stateName);
        if (state is null && FirstWarning('s', stateName)) Log.Warning($"Animation set '{controller.name}' has no state '{stateName}'.", this);
        return state;
    }

    private static AnimatorStateInfo Info(in Playback playback) => playback.state is not { } state ? default
        : new AnimatorStateInfo(state.name, (float)playback.time, state.Length, state.speed, state.IsLooping);

    private static void CheckLayer(int layer)
    {
        if (layer is not (0 or -1)) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators have one layer, 0 (-1 means the same).");
    }

    private static void CheckTime(float normalizedTime, string parameter)
    {
        if (float.IsNegativeInfinity(normalizedTime)) return;
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(parameter, normalizedTime, "A normalised time is a finite number of at least 0.");
    }
}

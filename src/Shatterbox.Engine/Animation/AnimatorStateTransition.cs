namespace Shatterbox.Engine.Animation;

/// <summary>A cross-fade an animator starts by itself from a state (or from any state) to
/// <see cref="destinationState"/> when every condition holds and, with <see cref="hasExitTime"/>, the
/// source state has reached <see cref="exitTime"/>. A transition needs a condition or an exit time;
/// one with neither never starts. Made by <see cref="AnimatorState.AddTransition"/> or
/// <see cref="AnimatorController.AddAnyStateTransition"/>.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditionList = [];
    private float exitTimeValue = 1f;
    private float durationValue = 0.25f;
    private float offsetValue;

    private AnimatorStateTransition(AnimatorState destination)
    {
        destinationState = destination;
    }

    /// <summary>A transition to <paramref name="destination"/>, which must be a state of <paramref name="set"/>.</summary>
    internal static AnimatorStateTransition To(AnimatorState destination, AnimatorController set)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.controller != set)
            throw new ArgumentException($"State '{destination.name}' belongs to another animation set.", nameof(destination));
        return new AnimatorStateTransition(destination);
    }

    public AnimatorState destinationState { get; }

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    /// <summary>Wait for the source state to reach <see cref="exitTime"/>. For a looping clip and an exit
    /// time below 1 the point comes once per pass; otherwise any frame from that point on qualifies.</summary>
    public bool hasExitTime { get; set; }

    /// <summary>The source state's normalised time at which the transition may start (at least 0).</summary>
    public float exitTime
    {
        get => exitTimeValue;
        set => exitTimeValue = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(exitTime), value, "The exit time is a finite number of at least 0.");
    }

    /// <summary>Length of the cross-fade as a fraction of the source state's clip length (at least 0).</summary>
    public float duration
    {
        get => durationValue;
        set => durationValue = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(duration), value, "The duration is a finite number of at least 0.");
    }

    /// <summary>The destination's normalised time at which it starts (0 to 1).</summary>
    public float offset
    {
        get => offsetValue;
        set => offsetValue = value is >= 0f and <= 1f ? value
            : throw new ArgumentOutOfRangeException(nameof(offset), value, "The offset lies between 0 and 1.");
    }

    /// <summary>Adds a test on <paramref name="parameter"/>; the threshold matters for float tests.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown condition mode.");
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (float.IsNaN(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "The threshold is not a number.");
        conditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>True when the transition can ever start: it has a condition or an exit time.</summary>
    internal bool CanStart => hasExitTime || conditionList.Count > 0;
}

namespace Shatterbox.Engine.Animation;

/// <summary>An animation set: named states, the parameters components set, and the transitions
/// between states. A shared asset: many animators (and template copies) play one set, each with its
/// own current state and parameter values, and an animator's set can be replaced at run time. States
/// and parameters are only added, never removed. Main thread only.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> stateList = [];
    private readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorControllerParameter> parameterList = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorStateTransition> anyStateList = [];
    private AnimatorState? entry;

    public AnimatorController(string name = "Animation set")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    public string name { get; set; }

    public IReadOnlyList<AnimatorState> states => stateList;

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    /// <summary>Transitions tested from whichever state is playing, before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => entry;
        set
        {
            if (value is not null && value.controller != this)
                throw new ArgumentException($"State '{value.name}' belongs to another animation set.", nameof(value));
            entry = value;
        }
    }

    /// <summary>Adds a state; names are unique within the set (compared ordinally).</summary>
    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (statesByName.ContainsKey(stateName)) throw new ArgumentException($"The set already has a state '{stateName}'.", nameof(stateName));
        var state = new AnimatorState(this, stateList.Count, stateName, motion);
        stateList.Add(state);
        statesByName[stateName] = state;
        entry ??= state;
        AnimationSystem.DataChanged();
        return state;
    }

    public AnimatorState? FindState(string stateName) =>
        statesByName.TryGetValue(stateName, out var state) ? state : null;

    /// <summary>Adds a parameter; names are unique within the set.</summary>
    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown parameter type.");
        if (parameterIndex.ContainsKey(parameterName)) throw new ArgumentException($"The set already has a parameter '{parameterName}'.", nameof(parameterName));
        var parameter = new AnimatorControllerParameter(parameterName, type);
        parameterIndex[parameterName] = parameterList.Count;
        parameterList.Add(parameter);
        return parameter;
    }

    /// <summary>Position of the parameter in <see cref="parameters"/>, or -1.</summary>
    public int IndexOfParameter(string parameterName) =>
        parameterIndex.TryGetValue(parameterName, out int index) ? index : -1;

    /// <summary>A transition to <paramref name="destination"/> tested from every state except the
    /// destination itself (it does not restart a state that is playing or fading in).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = AnimatorStateTransition.To(destination, this);
        anyStateList.Add(transition);
        return transition;
    }

    public override string ToString() => name;
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Animation;

/// <summary>Plays an animation set (<see cref="runtimeAnimatorController"/>) on the nodes below its
/// object: one state at a time on layer 0, or two while cross-fading, each advancing with game time
/// by its clip length and speed; the set's own transitions start cross-fades when their parameter
/// tests and exit times hold; clip events call methods on the components of this object. The pose is
/// written once per frame after Update, the routines and the delayed calls and before LateUpdate.
/// Main thread only.
///
/// <para>State rules: <see cref="Play"/> and <see cref="CrossFade"/> switch at once (the state
/// reported changes before the call returns); the pose follows in the frame's animation step. A node
/// the set animates is written every frame; its rest pose (what it had when this animator first bound
/// it) fills the values a state leaves alone, and is kept when the set is replaced. Replacing the set
/// starts its default state with the parameters at their defaults and puts back the rest pose of
/// whatever only the old set animated. A disabled animator, or one on an inactive object, writes
/// nothing and holds its time; when enabled again it starts over from the default state unless
/// <see cref="keepAnimatorStateOnDisable"/>. The set and the settings are copied to template copies;
/// the playing state and the parameter values are not.</para></summary>
public sealed partial class Animator : Component
{
    private AnimatorController? controller;
    private float speedValue = 1f;

    [NonCopied] internal int registrySlot = -1;
    [NonCopied] private AnimatorBinding? binding;
    [NonCopied] private Dictionary<Transform, NodePose>? restPoses;
    [NonCopied] private float[] floatValues = [];
    [NonCopied] private bool[] boolValues = [];
    [NonCopied] private HashSet<(char Kind, string Name)>? warnings;
    [NonCopied] private bool resetOnEnable;

    /// <summary>The animation set played; a shared asset. Assigning the set already playing changes
    /// nothing; another set (or null) restarts as described on the class.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            if (binding is { } old)
            {
                binding = null;
                if (value is not null && owner is not null) Bind();
                old.RestoreWhatIsNotIn(binding);
            }
            ResetToEntry();
        }
    }

    /// <summary>Multiplier of every state's playback (a finite number of at least 0).</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(speed), value, "The animator's speed is a finite number of at least 0.");
    }

    /// <summary>Keep the state, time and parameters while disabled instead of starting over when enabled again.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>False without a set or with a set that has no states.</summary>
    public bool hasAnimationSet => controller is { states.Count: > 0 };

    /// <summary>Nodes again from the set's paths, for nodes added or renamed since the animator bound
    /// them; rest poses already taken are kept.</summary>
    public void Rebind()
    {
        FrameThread.Assert("Animator.Rebind");
        if (controller is null || owner is null) return;
        Rebuild();
    }

    protected override void OnEnable()
    {
        if (resetOnEnable) ResetToEntry();
        resetOnEnable = false;
        AnimationSystem.Join(this);
    }

    protected override void OnDisable()
    {
        AnimationSystem.Leave(this);
        resetOnEnable = !keepAnimatorStateOnDisable;
    }

    // ---- parameters ----

    public void SetFloat(string parameterName, float value)
    {
        FrameThread.Assert("Animator.SetFloat");
        int index = ParameterIndex(parameterName, AnimatorControllerParameterType.Float);
        if (index >= 0) floatValues[index] = value;
    }

    public float GetFloat(string parameterName)
    {
        int index = ParameterIndex(parameterName, AnimatorControllerParameterType.Float);
        return index >= 0 ? floatValues[index] : 0f;
    }

    public void SetBool(string parameterName, bool value)
    {
        FrameThread.Assert("Animator.SetBool");
        int index = ParameterIndex(parameterName, AnimatorControllerParameterType.Bool);
        if (index >= 0) boolValues[index] = value;
    }

    public bool GetBool(string parameterName)
    {
        int index = ParameterIndex(parameterName, AnimatorControllerParameterType.Bool);
        return index >= 0 ? boolValues[index] : false;
    }

    /// <summary>The parameter's index, with the value arrays sized to the set; -1 (and a warning, once
    /// per name) when the set has no such parameter of that type.</summary>
    private int ParameterIndex(string parameterName, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(parameterName);
        if (controller is null)
        {
            if (FirstWarning('-', "")) Log.Warning($"Animator on '{name}' has no animation set; parameter '{parameterName}' is ignored.", this);
            return -1;
        }
        SizeParameters();
        int index = controller.IndexOfParameter(parameterName);
        if (index < 0)
        {
            if (FirstWarning('p', parameterName)) Log.Warning($"Animation set '{controller.name}' has no parameter '{parameterName}'.", this);
            return -1;
        }
        if (controller.parameters[index].type != type)
        {
            if (FirstWarning('t', parameterName)) Log.Warning($"Parameter '{parameterName}' of animation set '{controller.name}' is a {controller.parameters[index].type}, not a {type}.", this);
            return -1;
        }
        return index;
    }

    /// <summary>Grows the value arrays to parameters added to the set since; new ones take their defaults.</summary>
    private void SizeParameters()
    {
        var parameters = controller!.parameters;
        if (floatValues.Length == parameters.Count) return;
        int known = Math.Min(floatValues.Length, parameters.Count);
        Array.Resize(ref floatValues, parameters.Count);
        Array.Resize(ref boolValues, parameters.Count);
        for (int i = known; i < parameters.Count; i++)
        {
            floatValues[i] = parameters[i].defaultFloat;
            boolValues[i] = parameters[i].defaultBool;
        }
    }

    private void ResetParameters()
    {
        floatValues = [];
        boolValues = [];
        if (controller is not null) SizeParameters();
    }

    // ---- binding ----

    private void Bind()
    {
        restPoses ??= [];
        binding = AnimatorBinding.Build(transform, controller!, RestOf, message => Log.Warning(message, this));
    }

    /// <summary>A new binding for the same set; a fade from a frozen pose (held by the old binding)
    /// ends at once.</summary>
    private void Rebuild()
    {
        var old = binding;
        Bind();
        old?.RestoreWhatIsNotIn(binding);
        if (fading && fadeFromSnapshot)
        {
            current = next;
            fading = false;
            fadeFromSnapshot = false;
        }
    }

    private NodePose RestOf(Transform node)
    {
        if (!restPoses!.TryGetValue(node, out var rest))
        {
            rest = NodePose.Of(node);
            restPoses[node] = rest;
        }
        return rest;
    }

    /// <summary>The binding for the current set, built again when the set's structure changed.</summary>
    private AnimatorBinding CurrentBinding()
    {
        if (binding is null || binding.Controller != controller || binding.DataVersion != AnimationSystem.DataVersion) Rebuild();
        return binding!;
    }

    /// <summary>True the first time this animator meets that kind of problem with that name, so a
    /// component that sets a missing parameter every frame warns (and builds the message) once.</summary>
    private bool FirstWarning(char kind, string subject) => (warnings ??= []).Add((kind, subject));
}

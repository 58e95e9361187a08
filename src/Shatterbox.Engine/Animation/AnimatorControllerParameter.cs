namespace Shatterbox.Engine.Animation;

/// <summary>A named value of an animation set that components set on an animator and transitions
/// test. Made by <see cref="AnimatorController.AddParameter"/>.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
    }

    public string name { get; }

    public AnimatorControllerParameterType type { get; }

    /// <summary>The value an animator starts with (and returns to when the set is replaced), for a float.</summary>
    public float defaultFloat { get; set; }

    /// <summary>The value an animator starts with, for a bool.</summary>
    public bool defaultBool { get; set; }

    public override string ToString() => $"{name} ({type})";
}

namespace Shatterbox.Engine.Animation;

/// <summary>What an animator is playing: the state's name, its normalised time (the integer part counts
/// the passes of a looping clip; a clip that does not loop has ended from 1 on), the clip's length in
/// seconds, the state's speed and whether the clip loops. The default value names no state.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    /// <summary>True when the state is called <paramref name="stateName"/> (ordinal).</summary>
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}

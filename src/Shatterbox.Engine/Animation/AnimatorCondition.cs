namespace Shatterbox.Engine.Animation;

/// <summary>One test of a transition on a parameter of the animation set.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

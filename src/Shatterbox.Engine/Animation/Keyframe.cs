namespace Shatterbox.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time (seconds into the clip) and
/// the slopes with which the curve arrives at it and leaves it, in value units per second. An infinite
/// slope holds the previous value until the next key (a step).</summary>
public record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

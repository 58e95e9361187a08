namespace Shatterbox.Engine.Animation;

/// <summary>A call made when a state playing its clip passes <see cref="normalizedTime"/> (0 = start,
/// 1 = end of the clip): the method <see cref="functionName"/> is called, as a message, on the
/// components of the animator's object, with <see cref="parameter"/> when one is given. Immutable.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName, object? parameter = null)
    {
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An event lies between 0 and 1 of its clip.");
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        this.normalizedTime = normalizedTime;
        this.functionName = functionName;
        this.parameter = parameter;
    }

    public float normalizedTime { get; }

    public string functionName { get; }

    public object? parameter { get; }

    public override string ToString() => $"{functionName} at {normalizedTime:0.###}";
}

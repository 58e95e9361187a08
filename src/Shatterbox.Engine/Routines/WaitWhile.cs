namespace Shatterbox.Engine.Routines;

/// <summary>Yield value: resume on the first frame (after the yield) on which the condition is false.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public override bool keepWaiting => condition();
}

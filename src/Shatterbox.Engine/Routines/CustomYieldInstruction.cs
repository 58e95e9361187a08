namespace Shatterbox.Engine.Routines;

/// <summary>Base of yield values that a routine waits on while <see cref="keepWaiting"/> is true. The
/// property is read once per frame in the routine step, on the main thread.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

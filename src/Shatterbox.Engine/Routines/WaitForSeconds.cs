namespace Shatterbox.Engine.Routines;

/// <summary>Yield value: resume on the first frame whose game time has reached the yield time plus
/// <see cref="seconds"/>. Game time stops at time scale 0, and so does the wait. The wait is measured
/// from the moment of the yield, so one instance can be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

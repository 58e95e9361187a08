namespace Shatterbox.Engine.Routines;

/// <summary>Yield value: like <see cref="WaitForSeconds"/> but in real (unscaled) time, so it runs
/// on while the time scale is 0 (pause, advertisements).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

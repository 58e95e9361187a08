using Shatterbox.Engine.Jobs;

namespace Shatterbox.Engine.Hosting;

/// <summary>A host without a window whose frames are stepped by hand, for tests and command-line
/// runs. Real time advances only by the steps given, so runs are deterministic.</summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <param name="scheduler">Owned by the host; null means a new inline scheduler.</param>
    public HeadlessHost(JobScheduler? scheduler = null)
        : base(scheduler)
    {
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds = DefaultFrameTime) => RunFrame(deltaSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each; stops
    /// early when the run quits.</summary>
    public void StepFrames(int frames, float deltaSeconds = DefaultFrameTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames && !HasQuit; i++) RunFrame(deltaSeconds);
    }
}

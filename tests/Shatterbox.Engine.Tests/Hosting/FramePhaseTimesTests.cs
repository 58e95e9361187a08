using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Xunit;

namespace Shatterbox.Engine.Tests.Hosting;

public sealed class FramePhaseTimesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class SlowUpdate : Component
    {
        protected override void Update() => Thread.Sleep(30);
    }

    [Fact]
    public void AFrameReportsTheStageThatTookItsTime()
    {
        new GameObject("slow").AddComponent<SlowUpdate>();
        host.Step();
        var times = host.LastFrameTimes;
        Assert.True(times.Update >= 25, times.ToString());
        Assert.True(times.Total >= times.Update + times.Physics + times.Routines + times.Removals, times.ToString());
        Assert.True(times.Routines < 25 && times.Removals < 25, times.ToString());
    }
}

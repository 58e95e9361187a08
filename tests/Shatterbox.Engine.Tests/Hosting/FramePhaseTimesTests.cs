/*
 * Checks that a frame's time is charged to the stage that spent it, using a component that sleeps
 * in Update.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Hosting;

public sealed class FramePhaseTimesTests : HeadlessFixture
{
    public sealed class SlowUpdate : Component
    {
        protected override void Update() => Thread.Sleep(30);
    }

    [Fact]
    public void AFrameReportsTheStageThatTookItsTime()
    {
        new GameObject("slow").AddComponent<SlowUpdate>();
        Host.Step();
        var times = Host.LastFrameTimes;
        // The limit sits below the 30 ms sleep to leave room for timer inaccuracy.
        Assert.True(times.Update >= 25, times.ToString());
        // Total may also cover work between the stages.
        Assert.True(times.Total >= times.Update + times.Physics + times.Routines + times.Removals, times.ToString());
        Assert.True(times.Routines < 25 && times.Removals < 25, times.ToString());
    }
}

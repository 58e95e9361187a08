/*
 * Checks delayed and repeated calls that a component schedules by method name. Invoke and
 * InvokeRepeating register a call, the host's frames move game time forward and run what has come
 * due, and IsInvoking tells whether anything is still pending. The nested Ticker supplies the
 * target methods and records the time or number of its calls. Most tests pass an explicit frame
 * length so that due times can be worked out by hand.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class InvokeTests : HeadlessFixture
{
    private readonly Ticker ticker;

    public InvokeTests()
    {
        ticker = new GameObject("ticker").AddComponent<Ticker>();
        Log.Clear();
    }

    public sealed class Ticker : Component
    {
        public readonly List<float> ticks = [];
        public int again;

        /// <summary>
        /// Private on purpose of the lookup: a scheduled name must reach it all the same.
        /// </summary>
        private void Tick() => ticks.Add(GameTime.time);

        public void Again()
        {
            again++;
            // Scheduled from within its own call, so if new calls ran in the same frame this would
            // never come to an end.
            Invoke(nameof(Again), 0f);
        }

        public void Fail() => throw new InvalidOperationException("tick failed");

        public void WithArgument(int value) => ticks.Add(value);
    }

    [Fact]
    public void InvokeRunsOnceWhenItsGameTimeHasCome()
    {
        ticker.Invoke("Tick", 1f);
        Assert.True(ticker.IsInvoking("Tick"));

        // Nine frames reach 0.9, just short of the due time; five more pass it and leave room for
        // a wrong second call.
        Host.StepFrames(9, 0.1f);
        Assert.Empty(ticker.ticks);
        Host.StepFrames(5, 0.1f);

        Assert.Equal(1.0f, Assert.Single(ticker.ticks), 3);
        Assert.False(ticker.IsInvoking());
    }

    [Fact]
    public void RepeatsFollowTheirDueTimesAndALongFrameRunsEveryRepeatItSteppedOver()
    {
        ticker.InvokeRepeating("Tick", 0.5f, 0.25f);

        Host.StepFrames(10, 0.1f); // due at 0.5, 0.75, 1.0
        Assert.Equal(3, ticker.ticks.Count);
        Host.Step(0.3f); // reaches 1.3: 1.25 is due
        Host.Step(0.3f); // reaches 1.6: 1.5 is due
        Host.Step(0.3f); // reaches 1.9: 1.75 is due
        // Without a higher limit the frame of 1 second would be cut short and step over fewer
        // repeats.
        GameTime.maximumDeltaTime = 2f;
        Host.Step(1f); // reaches 2.9: 2.0, 2.25, 2.5, 2.75 are due

        // 3 from the short frames, 1 from each of the three frames of 0.3, and 4 from the long
        // one.
        Assert.Equal(10, ticker.ticks.Count);
        Assert.True(ticker.IsInvoking("Tick"));
    }

    [Fact]
    public void NothingIsDueWhileTheTimeScaleIsZeroAndTheScheduleResumesAfterwards()
    {
        ticker.InvokeRepeating("Tick", 0.2f, 0.2f);
        GameTime.timeScale = 0f;

        Host.StepFrames(60, 0.1f);
        Assert.Empty(ticker.ticks);

        GameTime.timeScale = 1f;
        // Time moved by 0.4 in all, so the repeats at 0.2 and 0.4 have run; the 60 frozen frames
        // left no backlog.
        Host.StepFrames(4, 0.1f);
        Assert.Equal(2, ticker.ticks.Count);
    }

    [Fact]
    public void ACallThatSchedulesItselfWithoutDelayRunsOncePerFrameEvenAtTimeScaleZero()
    {
        GameTime.timeScale = 0f;
        ticker.Invoke("Again", 0f);

        // With no delay the call is due at the present time, which needs no progress of the clock.
        Host.StepFrames(3);

        Assert.Equal(3, ticker.again);
    }

    [Fact]
    public void CancellingByNameStopsOnlyThoseCalls()
    {
        ticker.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Five seconds lie far beyond the frames run here, so this call is still pending when the
        // other is cancelled.
        ticker.Invoke("Again", 5f);

        ticker.CancelInvoke("Tick");
        Host.StepFrames(5, 0.1f);

        Assert.Empty(ticker.ticks);
        Assert.False(ticker.IsInvoking("Tick"));
        Assert.True(ticker.IsInvoking("Again"));
        ticker.CancelInvoke();
        Assert.False(ticker.IsInvoking());
    }

    [Fact]
    public void RepeatsGoOnWhileDisabledOrInactiveAndEndWithTheObject()
    {
        ticker.InvokeRepeating("Tick", 0.1f, 0.1f);
        ticker.enabled = false;
        Host.StepFrames(2, 0.1f);
        ticker.gameObject.SetActive(false);
        Host.StepFrames(2, 0.1f);
        // Two repeats ran while the component was disabled and two while its object was inactive.
        Assert.Equal(4, ticker.ticks.Count);

        SceneObject.DestroyImmediate(ticker.gameObject);
        Host.StepFrames(3, 0.1f);

        Assert.Equal(4, ticker.ticks.Count);
        Assert.False(ticker.IsInvoking());
    }

    [Fact]
    public void AThrowingRepeatIsLoggedAndKeepsRepeating()
    {
        ticker.InvokeRepeating("Fail", 0.1f, 0.1f);

        Host.StepFrames(3, 0.1f);

        // One entry for each of the three due times: the exception neither leaves the frame nor
        // ends the schedule.
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Ticker.Fail failed")));
        Assert.True(ticker.IsInvoking("Fail"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")] // a delayed call passes no value
    public void AMethodThatCannotBeCalledWithoutArgumentsIsReportedAndNotScheduled(string method)
    {
        ticker.Invoke(method, 0.1f);

        // No frame has run, so the method was looked up and refused when Invoke was called, not
        // when the call came due.
        Assert.False(ticker.IsInvoking());
        Assert.True(Log.Contains(LogLevel.Error, $"Trying to Invoke method: Ticker.{method} couldn't be called."));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ARepeatRateThatIsNotAPositiveNumberIsRefused(float rate)
    {
        // NaN needs a case of its own because every ordering comparison with it is false, so a
        // test for rate <= 0 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ticker.InvokeRepeating("Tick", 0f, rate));
        Assert.False(ticker.IsInvoking());
    }
}

/*
 * Checks the components that remove their own object after a time, some counting game time and
 * some real time. Tests run frames of 0.1 s; the first frame starts the component, and its
 * countdown begins there. FramesFor turns a duration into frames, and each test looks shortly
 * before and shortly after the due moment.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Cleanup;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Cleanup;

public sealed class SelfRemoverTests : HeadlessFixture
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The times that apply when nothing is set on the component; Clocks repeats them and must be
    /// kept in step.
    /// </summary>
    public static TheoryData<Type, float> DefaultTimes => new()
    {
        { typeof(DestroyThis), 3f },
        { typeof(DestroyAir), 8f },
        { typeof(ObjectDestroy), 15f },
    };

    /// <summary>
    /// The last value is true where the countdown goes on at time scale zero.
    /// </summary>
    public static TheoryData<Type, float, bool> Clocks => new()
    {
        { typeof(DestroyThis), 3f, false },
        { typeof(DestroyAir), 8f, true },
        { typeof(ObjectDestroy), 15f, true },
    };

    [Theory]
    [MemberData(nameof(DefaultTimes))]
    public void RemovesItsObjectWithChildrenAfterItsDefaultTime(Type remover, float seconds)
    {
        var (root, child) = ObjectWith(remover);
        Host.Step(Frame); // starts here

        // For 3 s this runs 29 frames and the object must still be there; two more make 31 and it
        // must be gone. The frame of slack on each side absorbs rounding in the summed time.
        Host.StepFrames(FramesFor(seconds) - 1, Frame);
        Assert.False(root.isDestroyed, $"{remover.Name} removed its object before {seconds} s");

        Host.StepFrames(2, Frame);
        Assert.True(root.isDestroyed, $"{remover.Name} kept its object after {seconds} s");
        Assert.True(child.isDestroyed);
    }

    [Theory]
    [MemberData(nameof(Clocks))]
    public void AtTimeScaleZeroOnlyRealTimeRemoversGoOn(Type remover, float seconds, bool realTime)
    {
        var (root, _) = ObjectWith(remover);
        Host.Step(Frame);
        GameTime.timeScale = 0f;

        // Runs two frames past the due time. A remover on game time has counted nothing meanwhile
        // and must still be there.
        Host.StepFrames(FramesFor(seconds) + 2, Frame);

        Assert.Equal(realTime, root.isDestroyed);
    }

    [Fact]
    public void AGameTimeRemoverResumesCountingWhenTimeRunsAgain()
    {
        var (root, _) = ObjectWith(typeof(DestroyThis));
        Host.StepFrames(10, Frame); // 1 s of the 3
        GameTime.timeScale = 0f;
        Host.StepFrames(100, Frame);
        GameTime.timeScale = 1f;

        // Together with the 10 frames before the stop this makes 28, just short of the 30 for 3 s;
        // the next three go past it. The 100 stopped frames must not count.
        Host.StepFrames(18, Frame);
        Assert.False(root.isDestroyed);
        Host.StepFrames(3, Frame);
        Assert.True(root.isDestroyed);
    }

    /// <summary>
    /// The second value is the exact frame of removal. For 0.5 s the object survives four frames
    /// after the start and goes in the fifth; for 0 it survives the starting frame itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)] // the default: gone the frame after it starts
    [InlineData(0.5f, 5)]
    public void TimeToDestroyRemovesItsObjectAfterItsAuthoredGameTime(float seconds, int framesAfterStart)
    {
        var go = new GameObject("Spark");
        var remover = go.AddComponent<TimeToDestroy>();
        Assert.Equal(0f, remover.timeToDestroy);
        remover.timeToDestroy = seconds;
        Host.Step(Frame);

        Host.StepFrames(framesAfterStart - 1, Frame);
        Assert.False(go.isDestroyed);
        Host.Step(Frame);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void ATemplateCopyCountsFromItsOwnStart()
    {
        var template = new GameObject("Debris template");
        // Deactivated before the component is added, so the component does not start and the 5 s
        // that follow use up none of its 1 s.
        template.SetActive(false);
        template.AddComponent<DestroyThis>().timeToDestroy = 1f;
        Host.StepFrames(50, Frame);

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        Host.Step(Frame);
        // The copy carries over the template's 1 s instead of the default 3 s, so it is due about
        // ten frames after its own start.
        Host.StepFrames(FramesFor(1f) - 1, Frame);
        Assert.False(copy.isDestroyed);
        Host.StepFrames(2, Frame);
        Assert.True(copy.isDestroyed);
        Assert.False(template.isDestroyed, "the inactive template never starts, so it stays");
    }

    [Fact]
    public void AnObjectRemovedEarlierTakesItsPendingRemovalWithIt()
    {
        Engine.Diagnostics.Log.Clear();
        var (root, _) = ObjectWith(typeof(DestroyThis));
        Host.Step(Frame);
        SceneObject.Destroy(root);
        Host.Step(Frame);
        Assert.True(root.isDestroyed);

        // Four seconds, well past the 3 s at which the removal was due. If it still ran on the
        // destroyed object, the log would not stay empty.
        Host.StepFrames(40, Frame);
        Assert.Empty(Engine.Diagnostics.Log.Entries);
    }

    /// <summary>
    /// Rounds because a quotient such as 3 / 0.1 may come out just below a whole number, and
    /// cutting it off would lose a frame.
    /// </summary>
    private static int FramesFor(float seconds) => (int)MathF.Round(seconds / Frame);

    private static (GameObject Root, GameObject Child) ObjectWith(Type remover)
    {
        var root = new GameObject("Effect");
        var child = new GameObject("Part");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        root.AddComponent(remover);
        return (root, child);
    }
}

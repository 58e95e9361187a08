/*
 * Checks the pacer that spreads destruction requests over frames, so that many impacts at once do
 * not all strike in one. Submit passes a request on while the frame's budget lasts and otherwise
 * keeps it waiting; each scene step then hands over more, in order of arrival. The budget and the
 * queue are static, so they outlive a test: the constructor empties the queue, and Dispose empties
 * it again and restores the budget. Tests count the requests that each target hears.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Tools;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Tools;

public sealed class ImpactPacerTests : IDisposable
{
    private readonly VoxelScene scene = new();
    /// <summary>
    /// Read before a test changes the budget, so that Dispose can put it back.
    /// </summary>
    private readonly int perFrame = ImpactPacer.PerFrame;

    public ImpactPacerTests() => ImpactPacer.Clear();

    public void Dispose()
    {
        ImpactPacer.Clear();
        ImpactPacer.PerFrame = perFrame;
        scene.Dispose();
    }

    /// <summary>
    /// A small row of voxels; tests place them 10 units apart so that a sphere of 1.5 reaches only
    /// its own target.
    /// </summary>
    private DynamicVoxelObj Target(float x) => scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove), new Vector3(x, 0f, 0f));

    private static DestructionData Sphere(Vector3 at) => new(DestructionData.DestructionType.Sphere, at, Vector3.Zero, 1.5f);

    [Fact]
    public void AWaveOfImpactsIsHandedOverAtMostPerFrameAPerFrameInArrivalOrder()
    {
        ImpactPacer.PerFrame = 2;
        var targets = Enumerable.Range(0, 5).Select(i => Target(i * 10f)).ToArray();
        var heard = targets.Select(Requests).ToArray();

        // One frame's contacts: two go out at once, three wait.
        for (int i = 0; i < targets.Length; i++) Assert.True(ImpactPacer.Submit(targets[i], Sphere(targets[i].transform.position + new Vector3(1f, 0.5f, 0.5f))));
        // Submit returned true for all five, so true means accepted, whether handed over or left
        // waiting.
        Assert.Equal([1, 1, 0, 0, 0], heard.Select(h => h.Count));
        Assert.Equal(3, ImpactPacer.WaitingCount);

        scene.Host.Step();
        Assert.Equal([1, 1, 1, 1, 0], heard.Select(h => h.Count));
        scene.Host.Step();
        Assert.Equal([1, 1, 1, 1, 1], heard.Select(h => h.Count));
        Assert.Equal(0, ImpactPacer.WaitingCount);
        // Every request did its work: cells of each row are gone.
        Assert.All(targets, t => Assert.InRange(t.ActiveVoxelCount, 0, 3));
    }

    [Fact]
    public void AWaitingRequestStrikesAMovedObjectWhereItWasStruck()
    {
        ImpactPacer.PerFrame = 1;
        var first = Target(0f);
        var moving = Target(20f);
        var heard = Requests(moving);
        // This uses up the budget of one, which forces the next request to wait.
        ImpactPacer.Submit(first, Sphere(new Vector3(1f, 0.5f, 0.5f)));
        var struck = new Vector3(21f, 0.5f, 0.5f);
        // A line has two ends, so the test can see that both are carried along with the object.
        ImpactPacer.Submit(moving, new DestructionData(DestructionData.DestructionType.Line, struck, struck + Vector3.UnitY, 1.5f));

        moving.transform.position += new Vector3(0f, 0f, 3f);
        scene.Host.Step();

        var request = Assert.Single(heard);
        Assert.True(Vector3.Distance(struck + new Vector3(0f, 0f, 3f), request.start) < 1e-4f, $"start {request.start}");
        Assert.True(Vector3.Distance(struck + new Vector3(0f, 1f, 3f), request.end) < 1e-4f, $"end {request.end}");
    }

    [Fact]
    public void OneRequestWaitsPerObjectAndOneForAGoneObjectIsDropped()
    {
        ImpactPacer.PerFrame = 1;
        var first = Target(0f);
        var second = Target(10f);
        var third = Target(20f);
        var heardSecond = Requests(second);
        var heardThird = Requests(third);
        ImpactPacer.Submit(first, Sphere(new Vector3(1f, 0.5f, 0.5f)));

        Assert.True(ImpactPacer.Submit(second, Sphere(new Vector3(11f, 0.5f, 0.5f))));
        // The object already has a request waiting, so this one is refused rather than queued
        // behind it.
        Assert.False(ImpactPacer.Submit(second, Sphere(new Vector3(12f, 0.5f, 0.5f))));
        Assert.True(ImpactPacer.Submit(third, Sphere(new Vector3(21f, 0.5f, 0.5f))));
        SceneObject.DestroyImmediate(second.gameObject);
        scene.Host.Step();
        // Two steps are enough even if the dropped request were to use up a turn.
        scene.Host.Step();

        Assert.Empty(heardSecond);
        Assert.Single(heardThird);
        Assert.Equal(0, ImpactPacer.WaitingCount);
    }

    [Theory]
    // Back within the wait: the request goes out then; back after it: dropped.
    [InlineData(3, 1)]
    [InlineData(ImpactPacer.MaxWaitFrames + 1, 0)]
    public void ARequestWaitsForItsSwitchedOffObjectUpToTheLimit(int framesOff, int expected)
    {
        ImpactPacer.PerFrame = 1;
        var first = Target(0f);
        var resting = Target(10f);
        var heard = Requests(resting);
        ImpactPacer.Submit(first, Sphere(new Vector3(1f, 0.5f, 0.5f)));
        ImpactPacer.Submit(resting, Sphere(new Vector3(11f, 0.5f, 0.5f)));
        resting.gameObject.SetActive(false);
        for (int f = 0; f < framesOff; f++) scene.Host.Step();
        // A request must not reach an object that is switched off, however long it waits.
        Assert.Empty(heard);
        resting.gameObject.SetActive(true);
        scene.Host.Step();

        Assert.Equal(expected, heard.Count);
        // The queue is empty in both cases: the request was either handed over or given up, not
        // kept.
        Assert.Equal(0, ImpactPacer.WaitingCount);
    }

    /// <summary>
    /// With a budget of zero no waiting request could ever go out.
    /// </summary>
    [Fact]
    public void ABudgetBelowOneIsRefused() => Assert.Throws<ArgumentOutOfRangeException>(() => ImpactPacer.PerFrame = 0);
}

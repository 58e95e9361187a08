/*
 * Checks how line renderers turn their points into wide-line segments in the rendered frame. Each
 * test sets up a line, steps the host once and reads the segments from the recording backend,
 * which needs the camera made in the constructor. A line with n points gives n - 1 segments, with
 * width interpolated by distance along the whole line.
 */
using System.Numerics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Effects;

public sealed class LineRendererTests : HeadlessFixture
{
    private readonly NullRenderBackend backend;

    public LineRendererTests()
    {
        backend = AddRendering();
        new GameObject("Camera").AddComponent<Camera>();
    }

    [Fact]
    public void TwoPointLineIsDrawnBetweenItsWorldPositions()
    {
        var line = new GameObject("Laser").AddComponent<LineRenderer>();
        // Points are in world space by default, so this offset of 100 must not appear in the drawn
        // segment.
        line.transform.position = new Vector3(100, 0, 0);
        Assert.Equal(2, line.positionCount);
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(1, 2, 5003));
        line.startWidth = 0.2f;
        line.endWidth = 0.1f;
        line.startColor = new Color(1, 0, 0);
        line.endColor = new Color(0, 1, 0);
        Host.Step();

        Assert.Equal(new Vector3(1, 2, 5003), line.GetPosition(1));
        var drawn = Assert.Single(backend.LastFrame!.WideLines.ToArray());
        Assert.Equal(new WideLine(new Vector3(1, 2, 3), new Vector3(1, 2, 5003), 0.2f, 0.1f, new Color(1, 0, 0), new Color(0, 1, 0)), drawn);
    }

    [Fact]
    public void LocalPointsFollowTheObjectAndWidthRunsAlongTheLength()
    {
        var line = new GameObject("Polyline").AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.transform.position = new Vector3(0, 10, 0);
        line.positionCount = 3;
        // Point 0 is left at its initial value, the local origin, which the object's position
        // moves to (0, 10, 0).
        line.SetPosition(1, new Vector3(3, 0, 0));
        line.SetPosition(2, new Vector3(4, 0, 0));
        line.startWidth = 0f;
        line.endWidth = 1f;
        Host.Step();

        var segments = backend.LastFrame!.WideLines.ToArray();
        Assert.Equal(2, segments.Length);
        Assert.Equal((new Vector3(0, 10, 0), new Vector3(3, 10, 0)), (segments[0].Start, segments[0].End));
        Assert.Equal(new Vector3(4, 10, 0), segments[1].End);
        // The segments are 3 and 1 long, so the joint lies 3/4 of the way along and gets width 0 +
        // 0.75 * (1 - 0) = 0.75, shared by both segments. Splitting by point index would give 0.5
        // instead.
        Assert.Equal((0f, 0.75f, 0.75f, 1f), (segments[0].StartWidth, segments[0].EndWidth, segments[1].StartWidth, segments[1].EndWidth));
    }

    [Fact]
    public void DisabledOrInactiveLinesAreNotDrawn()
    {
        var disabled = new GameObject("Disabled").AddComponent<LineRenderer>();
        disabled.enabled = false;
        var inactive = new GameObject("Inactive").AddComponent<LineRenderer>();
        inactive.gameObject.SetActive(false);
        var single = new GameObject("Single").AddComponent<LineRenderer>();
        // One point makes no segment, so this line is enabled and active yet adds nothing to the
        // count.
        single.positionCount = 1;
        Host.Step();
        Assert.Equal(0, backend.LastFrame!.WideLineCount);

        inactive.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(1, backend.LastFrame!.WideLineCount);
    }

    [Fact]
    public void BadIndicesAndWidthsAreRefused()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // A new line has two points, so 2 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.startWidth = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }
}

/*
 * Checks RenderFrame, the reusable list of meshes, lines and texts that a backend draws, and
 * NullRenderBackend, which takes frames without a window. A frame is filled through its Add
 * methods and emptied with Clear, which keeps the camera and light. Fill repeats that cycle for
 * the allocation test.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class RenderFrameTests
{
    private static void Fill(RenderFrame frame, Mesh mesh, int count)
    {
        frame.Clear();
        for (int i = 0; i < count; i++)
        {
            frame.AddMesh(mesh, Matrix4x4.CreateTranslation(i, 0, 0));
            frame.AddLine(Vector3.Zero, new Vector3(i, 1, 0), Color.White);
        }
        // A literal text costs no allocation here, so whatever the test measures comes from the
        // frame.
        frame.AddText("FPS 60", 10, 10, 20, Color.White);
    }

    [Fact]
    public void RefillingAfterWarmUpAllocatesNothing()
    {
        var frame = new RenderFrame(itemCapacity: 8, lineCapacity: 8, textCapacity: 1);
        var mesh = new Mesh("m");
        // The first fill grows the item and line lists from 8 entries to 1000 and must stay
        // outside the measurement. Later fills reuse that storage, since Clear drops the entries
        // but not the capacity.
        Fill(frame, mesh, 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) Fill(frame, mesh, 1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1000, frame.ItemCount);
        Assert.Equal(1000, frame.LineCount);
        Assert.Equal(1, frame.TextCount);
    }

    [Fact]
    public void ItemsKeepOrderAndClearKeepsCameraAndLight()
    {
        // Room for two but three items added, so order must also survive the growth.
        var frame = new RenderFrame(itemCapacity: 2);
        var a = new Mesh("a");
        var b = new Mesh("b");
        frame.Camera = new CameraView { FieldOfView = 75 };
        frame.Light = new DirectionalLight { Shadows = false };
        frame.AddMesh(a, Matrix4x4.Identity);
        frame.AddMesh(b, Matrix4x4.CreateScale(2), new Color(1, 0, 0), castShadows: false);
        frame.AddMesh(a, Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal([a, b, a], frame.Items.ToArray().Select(i => i.Mesh));
        // Equality compares the whole item, so members not passed to this constructor must have
        // their defaults in the frame as well.
        Assert.Equal(new DrawItem(b, Matrix4x4.CreateScale(2), new Color(1, 0, 0), false), frame.Items[1]);
        Assert.True(frame.Items[0].CastShadows);

        frame.Clear();
        Assert.Equal(0, frame.Items.Length);
        Assert.Equal(75, frame.Camera.FieldOfView);
        Assert.False(frame.Light.Shadows);
    }

    [Fact]
    public void BadEntriesAreRejected()
    {
        var frame = new RenderFrame();
        Assert.Throws<ArgumentNullException>(() => frame.AddMesh(null!, Matrix4x4.Identity));
        Assert.Throws<ArgumentNullException>(() => frame.AddText(null!, 0, 0, 10, Color.White));
        // A text size of 0 is refused, whereas a mesh without geometry is accepted, as the next
        // test shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.AddText("x", 0, 0, 0, Color.White));
    }

    [Fact]
    public void NullBackendTakesFramesAndReportsItsViewport()
    {
        using var backend = new NullRenderBackend();
        var frame = new RenderFrame();
        frame.AddMesh(new Mesh(), Matrix4x4.Identity);
        backend.Render(frame);
        backend.Render(frame);
        Assert.Equal(new Vector2(1280, 720), backend.ViewportSize);
        Assert.Equal(2, backend.FramesRendered);
        // A viewport needs a width above zero; without arguments it is 1280 × 720.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NullRenderBackend(0, 720));
    }
}

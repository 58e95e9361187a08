/*
 * Checks how an element's anchors, pivot, anchored position and size turn into a pixel rectangle,
 * and how that rectangle reacts to window resizing, reparenting, direct moves and canvas scaling.
 * Tests place elements with UiFixture.Make and read GetScreenRect, which gives current values
 * without a frame being run. Y grows downwards, so anchor 1,1 is the bottom-right corner.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class UIRectTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    // anchor, pivot, position, size, expected rect in an 800x600 window, then in 1000x400
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 10f, 20f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 50f, 30f, 740f, 560f, 940f, 360f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 350f, 280f, 450f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, -60f, 5f, 50f, 30f, 740f, 5f, 940f, 5f)]
    public void PointAnchorsAndPivotsFollowTheWindow(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float x1, float y1, float x2, float y2)
    {
        var canvas = UiFixture.MakeCanvas();
        var rect = UiFixture.Make("E", canvas.transform, new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));

        Assert.Equal(new ScreenRect(x1, y1, w, h), rect.GetScreenRect());
        UiFixture.Resize(1000, 400);
        Assert.Equal(new ScreenRect(x2, y2, w, h), rect.GetScreenRect());
        // Resizing moves the pixel rectangle but leaves the stored anchored position as it was
        // set.
        Assert.Equal(new Vector2(x, y), rect.anchoredPosition);
    }

    [Fact]
    public void StretchedAnchorsResizeWithTheWindowAndNestedChildrenFollow()
    {
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Make("Panel", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.anchorMax = Vector2.One;
        // With the anchors at opposite corners, the offsets are the distances of the panel's edges
        // from the parent's edges, and the size follows from them: 800 - 10 - 30 = 760 and 600 -
        // 20 - 40 = 540.
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        var corner = UiFixture.Make("Corner", panel.transform, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(5, 5));

        Assert.Equal(new ScreenRect(10, 20, 760, 540), panel.GetScreenRect());
        UiFixture.Resize(400, 300);
        Assert.Equal(new ScreenRect(10, 20, 360, 240), panel.GetScreenRect());
        // The panel now ends at 370, 260, and the 5 by 5 child sits with its own corner there, so
        // it starts at 365, 255.
        Assert.Equal(new ScreenRect(365, 255, 5, 5), corner.GetScreenRect());
    }

    [Fact]
    public void ReparentingWithWorldPositionStaysKeepsTheScreenPlacement()
    {
        var canvas = UiFixture.MakeCanvas();
        var a = UiFixture.Make("A", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 200));
        var b = UiFixture.Make("B", canvas.transform, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(300, 100));
        var item = UiFixture.Make("Item", a.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(40, 20));
        var before = item.GetScreenRect();

        // Keeping the placement means rewriting the anchored position: the item's centre stays at
        // 210, 150, while the centre of its new parent is at 630, 530, so the value becomes -420,
        // -380.
        item.transform.SetParent(b.transform, true);

        Assert.Equal(before, item.GetScreenRect());
        Assert.NotEqual(new Vector2(10, 0), item.anchoredPosition);
        // Without worldPositionStays the anchored values are kept and the element moves with its new parent.
        item.transform.SetParent(a.transform, false);
        item.transform.SetParent(b.transform, false);
        // The parent starts at 480, 480 and measures 300 by 100, so 480 + 150 - 20 and 480 + 50 -
        // 10 are the corner of a centred 40 by 20 item. The anchored position is added as read,
        // because the first reparenting changed it from 10, 0.
        Assert.Equal(new ScreenRect(480 + 150 - 20 + item.anchoredPosition.X, 480 + 50 - 10 + item.anchoredPosition.Y, 40, 20), item.GetScreenRect());
    }

    [Fact]
    public void MovingTheTransformMovesTheElement()
    {
        var canvas = UiFixture.MakeCanvas();
        var item = UiFixture.Make("Item", canvas.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(20, 20));

        item.transform.position = new Vector3(300, 200, 0);

        // The position names the pivot, here the centre, so the corner is half the size less: 290,
        // 190. With the anchor at the window's origin, the anchored position equals the position.
        Assert.Equal(new ScreenRect(290, 190, 20, 20), item.GetScreenRect());
        Assert.Equal(new Vector2(300, 200), item.anchoredPosition);
    }

    [Fact]
    public void CanvasScalerScalesTheCanvasUnitsToTheWindow()
    {
        var canvas = UiFixture.MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The window is twice this size in both directions, so width and height agree on a factor
        // of 2.
        scaler.referenceResolution = new Vector2(400, 300);
        var item = UiFixture.Make("Item", canvas.transform, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));

        Assert.Equal(2f, canvas.scaleFactor, 4);
        var r = item.GetScreenRect();
        // The 100 by 50 units become 200 by 100 pixels, ending at the window's bottom-right
        // corner. Rounding absorbs floating-point error from the scaling.
        Assert.Equal(new ScreenRect(600, 500, 200, 100), r with { x = MathF.Round(r.x), y = MathF.Round(r.y), width = MathF.Round(r.width), height = MathF.Round(r.height) });
    }
}

/*
 * Checks where layout groups put their children, in screen coordinates, for a horizontal row and a
 * grid. Children are added with placeholder positions, and a step must run before their rectangles
 * are read, because that is when the layout is applied.
 */
using System.Numerics;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void HorizontalGroupPlacesChildrenInSiblingOrderAndFollowsReordering()
    {
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Panel("Row", canvas.transform, 100, 50, 400, 60);
        var group = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 5, 5);
        group.childAlignment = TextAnchor.MiddleLeft;
        var a = UiFixture.Panel("A", panel.transform, 0, 0, 50, 20).rectTransform;
        var b = UiFixture.Panel("B", panel.transform, 0, 0, 30, 40).rectTransform;
        var c = UiFixture.Panel("C", panel.transform, 0, 0, 20, 20).rectTransform;
        ui.Step();

        // Across, padding puts A at 100 + 5, B at 105 + 50 + 10 and C at 165 + 30 + 10. Down, the
        // padded middle is y 80, so a height of 20 starts at 70 and one of 40 at 60.
        Assert.Equal(new ScreenRect(105, 70, 50, 20), a.GetScreenRect());
        Assert.Equal(new ScreenRect(165, 60, 30, 40), b.GetScreenRect());
        Assert.Equal(new ScreenRect(205, 70, 20, 20), c.GetScreenRect());

        c.transform.SetAsFirstSibling();
        b.gameObject.SetActive(false);
        ui.Step();
        Assert.Equal(105f, c.GetScreenRect().x);
        // C now leads and inactive B takes neither width nor spacing, so A starts at 105 + 20 +
        // 10.
        Assert.Equal(135f, a.GetScreenRect().x);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    public void GridFillsRowsInSiblingOrder(GridConstraint constraint, int count, int columns)
    {
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Panel("Grid", canvas.transform, 0, 0, 250, 400);
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(70, 40);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(10, 0, 20, 0);
        grid.constraint = constraint;
        grid.constraintCount = count;
        var cells = new UIRect[5];
        for (int i = 0; i < cells.Length; i++) cells[i] = UiFixture.Panel("Cell" + i, panel.transform, 0, 0, 1, 1).rectTransform;
        ui.Step();

        for (int i = 0; i < cells.Length; i++)
        {
            // Cell plus spacing gives steps of 80 and 45. The flexible grid fits three columns,
            // since 3 × 70 + 2 × 10 = 230 fits in the 240 left by padding and a fourth would need
            // 310; cell 4 then lands at (90, 65).
            var expected = new ScreenRect(10 + (i % columns) * 80, 20 + (i / columns) * 45, 70, 40);
            Assert.Equal(expected, cells[i].GetScreenRect());
        }
    }
}

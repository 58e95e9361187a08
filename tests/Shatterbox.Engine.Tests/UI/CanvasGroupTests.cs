/*
 * Tests the two effects of CanvasGroup: fading what is drawn below it and deciding whether its
 * panel stops clicks. The alpha test runs a UiModule in a headless host with a renderer that only
 * records fill alphas, then steps one frame and reads the record. The click test uses UiFixture's
 * simulated pointer instead.
 */
using System.Numerics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class CanvasGroupTests
{
    /// <summary>Keeps the alpha of every filled rectangle.</summary>
    private sealed class AlphaLog : IUiRenderer
    {
        public readonly List<float> Fills = [];
        public void FillRect(ScreenRect rect, Color color, float cornerRadius) => Fills.Add(color.a);
        public void DrawRectOutline(ScreenRect rect, Color color, float thickness, float cornerRadius) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawSprite(Sprite sprite, ScreenRect rect, Color tint) { }
        public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color) { }
        public float MeasureText(Font font, ReadOnlySpan<char> text, float fontSize) => 0f;
        public void PushClip(ScreenRect rect) { }
        public void PopClip() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Alphas multiply down the tree, so 0.5 × 0.5 draws at 0.25, while an inner group that ignores
    /// its parents keeps its own 0.5 or 1. A product of zero expects null: the rectangle is not
    /// submitted at all, rather than drawn transparent.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(1f, 0f, false, null)]
    [InlineData(0f, 1f, true, 1f)]
    public void GroupsMultiplyTheAlphaOfEverythingBelowThem(float outer, float inner, bool innerIgnoresParents, float? drawn)
    {
        var log = new AlphaLog();
        UiFixture.Resize(800, 600);
        using var host = new HeadlessHost();
        host.AddModule(new UiModule(log));
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Panel("Panel", canvas.transform, 0, 0, 200, 200);
        panel.color = new Color(1f, 1f, 1f, 1f);
        var outerGroup = canvas.gameObject.AddComponent<CanvasGroup>();
        outerGroup.alpha = outer;
        var innerGroup = panel.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = inner;
        innerGroup.ignoreParentGroups = innerIgnoresParents;

        host.Step();

        if (drawn is { } expected) Assert.Equal(expected, Assert.Single(log.Fills), 5);
        else Assert.Empty(log.Fills);
    }

    /// <summary>
    /// The click at (150, 120) falls inside both Back (x 100 to 200, y 100 to 140) and Cover, which
    /// is added later and lies on top. Only a cover that both blocks raycasts and is interactable
    /// keeps the click; switching off either flag lets it reach the button.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void APanelThatDoesNotBlockLetsTheClickThroughToWhatIsBehind(bool blocksRaycasts, bool interactable, bool clicked)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.MakeCanvas();
        var back = UiFixture.Panel("Back", canvas.transform, 100, 100, 100, 40).gameObject.AddComponent<Button>();
        int clicks = 0;
        back.onClick.AddListener(() => clicks++);
        var cover = UiFixture.Panel("Cover", canvas.transform, 0, 0, 400, 400);
        var group = cover.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocksRaycasts;
        group.interactable = interactable;

        ui.Click(150, 120);

        Assert.Equal(clicked ? 1 : 0, clicks);
    }
}

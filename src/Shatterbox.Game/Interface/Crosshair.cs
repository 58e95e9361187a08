using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Interface;

/// <summary>A cross at the centre of the screen, built under this object's canvas: four bars around
/// a gap and a dot, each with a dark edge so it reads on sky and on walls. <see cref="spread"/>
/// opens the gap (a shot's kick); it closes again at <see cref="recovery"/> canvas units a second.</summary>
public sealed class Crosshair : Component
{
    public Color color = new(1f, 1f, 1f, 0.92f);

    public Color outline = new(0f, 0f, 0f, 0.6f);

    /// <summary>Half the gap between opposite bars, canvas units.</summary>
    public float gap = 7f;

    public float barLength = 9f;

    public float thickness = 2f;

    /// <summary>Extra gap, added by whoever fires and shrinking back by itself.</summary>
    public float spread;

    public float recovery = 40f;

    /// <summary>The bars' colour for a moment after <see cref="Flash"/> (a hit).</summary>
    public Color flashColor = new(1f, 0.42f, 0.3f, 1f);

    /// <summary>Real seconds a flash lasts.</summary>
    public float flashSeconds = 0.12f;

    [NonCopied] private readonly UIRect[] bars = new UIRect[4];
    [NonCopied] private readonly UIRect[] edges = new UIRect[4];
    [NonCopied] private float shownGap = -1f;
    [NonCopied] private float flashLeft;
    [NonCopied] private bool flashShown;

    protected override void Start()
    {
        for (int i = 0; i < 4; i++)
        {
            bool vertical = i >= 2;
            var size = vertical ? new Vector2(thickness, barLength) : new Vector2(barLength, thickness);
            edges[i] = Piece($"Crosshair edge {i}", size + new Vector2(2f), outline);
            bars[i] = Piece($"Crosshair bar {i}", size, color);
        }
        Piece("Crosshair dot edge", new Vector2(thickness + 2f), outline);
        Piece("Crosshair dot", new Vector2(thickness), color);
        Arrange();
    }

    /// <summary>Shows the bars in <see cref="flashColor"/> for <see cref="flashSeconds"/>: a hit landed.</summary>
    public void Flash() => flashLeft = flashSeconds;

    protected override void Update()
    {
        if (spread > 0f) spread = MathF.Max(0f, spread - recovery * GameTime.unscaledDeltaTime);
        Arrange();
        if (flashLeft > 0f) flashLeft -= GameTime.unscaledDeltaTime;
        bool flashing = flashLeft > 0f;
        if (flashing == flashShown) return;
        flashShown = flashing;
        foreach (var bar in bars)
        {
            if (bar?.GetComponent<Image>() is { } image) image.color = flashing ? flashColor : color;
        }
    }

    private void Arrange()
    {
        float g = gap + spread;
        if (g == shownGap) return;
        shownGap = g;
        float offset = g + barLength * 0.5f;
        Vector2[] directions = [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f)];
        for (int i = 0; i < 4; i++)
        {
            var at = directions[i] * offset;
            bars[i].anchoredPosition = at;
            edges[i].anchoredPosition = at;
        }
    }

    private UIRect Piece(string name, Vector2 size, Color tint)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, worldPositionStays: false);
        var image = go.AddComponent<Image>();
        image.color = tint;
        image.raycastTarget = false;
        var centre = new Vector2(0.5f, 0.5f);
        image.rectTransform.Place(centre, centre, Vector2.Zero, size);
        return image.rectTransform;
    }
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

/// <summary>The per-frame work of the interface: layout, the list of drawn elements in draw order, drawing
/// and (in <c>UiSystem.Pointer.cs</c>) pointer and keyboard events. State is static because there is one
/// interface per run; the <see cref="UiModule"/> drives it. Main thread only.</summary>
internal static partial class UiSystem
{
    /// <summary>One drawn element; <paramref name="Alpha"/> and <paramref name="TakesPointer"/> come from the
    /// canvas groups above it.</summary>
    internal readonly record struct Element(IUiDrawable Drawable, Component Component, Canvas Canvas, ScreenRect Rect, float Scale,
        float Alpha = 1f, bool TakesPointer = true);

    private static readonly List<Canvas> roots = [];
    private static readonly List<Element> elements = [];
    private static readonly List<UIRect> layoutChildren = [];
    private static readonly AlphaRenderer faded = new();

    /// <summary>The drop-down whose list is open, drawn above everything and hit-tested first.</summary>
    internal static Dropdown? openDropdown;

    /// <summary>Elements of the last rebuild in draw order (back to front).</summary>
    internal static IReadOnlyList<Element> Elements => elements;

    internal static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parentTransform)
        {
            var go = x.gameObject;
            if (go.GetComponent<UIRect>() is null) break;
            if (go.GetComponent<Canvas>() is { } c) found = c;
        }
        return found is { IsRoot: true } ? found : null;
    }

    /// <summary>Lays out every root canvas and collects its enabled drawables, canvases sorted by order.</summary>
    internal static void Rebuild()
    {
        roots.Clear();
        foreach (var canvas in Canvas.Enabled)
        {
            if (canvas.isActiveAndEnabled && canvas.IsRoot) roots.Add(canvas);
        }
        // Insertion sort: stable, so equal orders keep the order the canvases were enabled in.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].sortingOrder > c.sortingOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
        elements.Clear();
        foreach (var canvas in roots) Visit(canvas.transform, canvas, 1f, true);
        if (openDropdown is { } open && !open.IsInteractable()) open.Hide();
    }

    private static void Visit(Transform t, Canvas canvas, float alpha, bool takesPointer)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rect = go.GetComponent<UIRect>();
        if (rect is null) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { isActiveAndEnabled: true } group) continue;
            if (group.ignoreParentGroups)
            {
                alpha = 1f;
                takesPointer = true;
            }
            alpha *= group.alpha;
            takesPointer &= group.blocksRaycasts && group.interactable;
        }
        ScreenRect screen = default;
        float scale = 1f;
        bool measured = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is LayoutGroup group)
            {
                layoutChildren.Clear();
                foreach (var child in t.children)
                {
                    if (child.gameObject.activeInHierarchy && child.gameObject.GetComponent<UIRect>() is { } r) layoutChildren.Add(r);
                }
                group.Arrange(rect, layoutChildren);
            }
            if (c is Selectable s) s.ApplyTint();
            if (c is IUiDrawable drawable)
            {
                if (!measured)
                {
                    screen = rect.GetScreenRect();
                    scale = t.lossyScale.X;
                    measured = true;
                }
                elements.Add(new Element(drawable, c, canvas, screen, scale, alpha, takesPointer));
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, alpha, takesPointer);
    }

    internal static void Draw(IUiRenderer renderer)
    {
        FrameThread.Assert("UiModule.RenderUI");
        Rebuild();
        foreach (var e in elements)
        {
            // A handler earlier in this frame may have removed the element.
            if (!e.Component.isActiveAndEnabled || e.Alpha <= 0f) continue;
            if (e.Alpha >= 1f)
            {
                e.Drawable.Draw(renderer, e.Rect, e.Scale);
                continue;
            }
            faded.Inner = renderer;
            faded.Alpha = e.Alpha;
            e.Drawable.Draw(faded, e.Rect, e.Scale);
        }
        if (openDropdown is { } open && open.isActiveAndEnabled) open.DrawList(renderer);
    }

    internal static void Reset()
    {
        roots.Clear();
        elements.Clear();
        layoutChildren.Clear();
        openDropdown = null;
        UIInput.Reset();
        mouse.Clear();
        fingers.Clear();
        spareFingers.Clear();
    }
}

using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A drop-down list drawn in its rectangle: the selected option's text and an arrow. A click opens
/// the list of <see cref="options"/> below it (above when there is no room), drawn over every canvas; a
/// click on an option selects it and closes the list, a click anywhere else (or Escape) only closes it and
/// is not passed on. The wheel scrolls a list taller than the window. <see cref="onValueChanged"/> is
/// raised with the new index whenever <see cref="value"/> changes.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IUiDrawable
{
    [NonCopied] private readonly List<TextLayout.Line> lines = [];
    [NonCopied] private int firstVisible;

    private int valueField;

    public List<DropdownOption> options = [];

    /// <summary>Raised with the new index; a template copy starts with no listeners.</summary>
    [NonCopied] public readonly UIEvent<int> onValueChanged = new();

    public Font font = Font.Default;

    public int fontSize = 14;

    public Color textColor = new(0.1f, 0.1f, 0.1f, 1f);

    public Color backgroundColor = Color.White;

    public Color listColor = new(0.97f, 0.97f, 0.97f, 1f);

    public Color highlightColor = new(0.78f, 0.86f, 1f, 1f);

    /// <summary>Height of one list entry in canvas units; 0 uses the drop-down's own height.</summary>
    public float itemHeight;

    public float cornerRadius = 3f;

    /// <summary>The selected index, kept inside the options (0 when there are none).</summary>
    public int value
    {
        get => Math.Clamp(valueField, 0, Math.Max(0, options.Count - 1));
        set => Set(value, notify: true);
    }

    /// <summary>The selected option's text, or "" without options.</summary>
    public string captionText => options.Count == 0 ? string.Empty : options[value].text;

    public bool isExpanded => UiSystem.openDropdown == this;

    bool IUiDrawable.BlocksPointer => true;

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) options.Add(new DropdownOption(t));
    }

    public void AddOptions(IEnumerable<DropdownOption> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var e in entries) options.Add(e ?? throw new ArgumentException("An option is null.", nameof(entries)));
    }

    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
    }

    /// <summary>Opens the list (closing any other open one). Does nothing when not interactable.</summary>
    public void Show()
    {
        if (!IsInteractable()) return;
        if (UiSystem.openDropdown is { } other && other != this) other.Hide();
        UiSystem.openDropdown = this;
        firstVisible = 0;
        int visible = VisibleCount(out _);
        if (value >= visible) firstVisible = value - visible + 1;
    }

    public void Hide()
    {
        if (UiSystem.openDropdown == this) UiSystem.openDropdown = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide();
        else Show();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int input, bool notify)
    {
        int v = Math.Clamp(input, 0, Math.Max(0, options.Count - 1));
        if (v == value && v == valueField) return;
        bool changed = v != value;
        valueField = v;
        if (changed && notify) onValueChanged.Invoke(v);
    }

    internal void Pick(int index)
    {
        Hide();
        if (index >= 0 && index < options.Count) value = index;
    }

    internal void Scroll(float notches)
    {
        int visible = VisibleCount(out _);
        firstVisible = Math.Clamp(firstVisible - (int)MathF.Round(notches), 0, Math.Max(0, options.Count - visible));
    }

    private float ItemHeight(ScreenRect rect) => itemHeight > 0 ? itemHeight * transform.lossyScale.Y : rect.height;

    private int VisibleCount(out bool above)
    {
        var rect = rectTransform.GetScreenRect();
        float h = Math.Max(1f, ItemHeight(rect));
        float below = Rendering.Screen.height - rect.yMax, over = rect.y;
        int fitBelow = (int)(below / h), fitAbove = (int)(over / h);
        above = fitBelow < options.Count && fitAbove > fitBelow;
        return Math.Clamp(Math.Min(options.Count, above ? fitAbove : fitBelow), options.Count == 0 ? 0 : 1, Math.Max(1, options.Count));
    }

    /// <summary>The open list's rectangle in window pixels.</summary>
    internal ScreenRect ListRect
    {
        get
        {
            var rect = rectTransform.GetScreenRect();
            int visible = VisibleCount(out bool above);
            float height = visible * ItemHeight(rect);
            return new ScreenRect(rect.x, above ? rect.y - height : rect.yMax, rect.width, height);
        }
    }

    /// <summary>The option under a window point inside the open list, or -1.</summary>
    internal int ItemAt(Vector2 point)
    {
        var list = ListRect;
        if (!list.Contains(point)) return -1;
        int index = firstVisible + (int)((point.Y - list.y) / ItemHeight(rectTransform.GetScreenRect()));
        return index < options.Count ? index : -1;
    }

    void IUiDrawable.Draw(IUiRenderer renderer, ScreenRect rect, float scale)
    {
        var tint = currentTint;
        renderer.FillRect(rect, UiMath.Multiply(backgroundColor, tint), cornerRadius * scale);
        float pad = 8f * scale;
        float arrow = Math.Min(rect.height * 0.3f, 10f * scale);
        var textRect = UiMath.Inset(rect, pad, pad * 2 + arrow, 0, 0);
        var color = UiMath.Multiply(textColor, tint);
        renderer.PushClip(textRect);
        Text.Draw(renderer, textRect, scale, captionText, font, fontSize, TextAnchor.MiddleLeft, false, 1f, color, lines);
        renderer.PopClip();
        var c = new Vector2(rect.xMax - pad - arrow * 0.5f, rect.center.Y);
        renderer.FillTriangle(c + new Vector2(-arrow * 0.5f, -arrow * 0.3f), c + new Vector2(0, arrow * 0.4f), c + new Vector2(arrow * 0.5f, -arrow * 0.3f), color);
    }

    internal void DrawList(IUiRenderer renderer)
    {
        var rect = rectTransform.GetScreenRect();
        float scale = transform.lossyScale.X;
        var list = ListRect;
        float h = ItemHeight(rect);
        float pad = 8f * scale;
        renderer.FillRect(list, listColor, 0f);
        renderer.DrawRectOutline(list, new Color(0.5f, 0.5f, 0.55f, 1f), 1f, 0f);
        int visible = VisibleCount(out _);
        var pointer = Input.mousePosition;
        for (int i = 0; i < visible && firstVisible + i < options.Count; i++)
        {
            int index = firstVisible + i;
            var item = new ScreenRect(list.x, list.y + i * h, list.width, h);
            if (index == value || item.Contains(pointer)) renderer.FillRect(item, index == value ? highlightColor : UiMath.Multiply(highlightColor, new Color(1, 1, 1, 0.5f)), 0f);
            var textRect = UiMath.Inset(item, pad, pad, 0, 0);
            renderer.PushClip(textRect);
            Text.Draw(renderer, textRect, scale, options[index].text, font, fontSize, TextAnchor.MiddleLeft, false, 1f, textColor, lines);
            renderer.PopClip();
        }
    }
}

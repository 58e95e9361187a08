using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A horizontal slider drawn in its rectangle: a track, the filled part left of the value and a
/// round handle. Pressing on it jumps the value to the pointer and dragging moves it (no drag threshold).
/// <see cref="onValueChanged"/> is raised whenever <see cref="value"/> changes, from the pointer or from code.</summary>
public sealed class Slider : Selectable, IDragHandler, IUiDrawable
{
    private float minValueField;
    private float maxValueField = 1f;
    private float valueField;
    private bool wholeNumbersField;

    /// <summary>Raised with the new value; a template copy starts with no listeners.</summary>
    [NonCopied] public readonly UIEvent<float> onValueChanged = new();

    public Color trackColor = new(0.25f, 0.25f, 0.28f, 1f);

    public Color fillColor = new(0.26f, 0.55f, 0.95f, 1f);

    public Color handleColor = Color.White;

    /// <summary>Handle diameter in canvas units; 0 uses the rectangle's height.</summary>
    public float handleSize;

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            Set(valueField, notify: true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, notify: true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, notify: true);
        }
    }

    /// <summary>The value, kept between <see cref="minValue"/> and <see cref="maxValue"/> (either order).</summary>
    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float normalizedValue
    {
        get => maxValueField == minValueField ? 0f : (valueField - minValueField) / (maxValueField - minValueField);
        set => this.value = minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f);
    }

    bool IUiDrawable.BlocksPointer => true;

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData.position);
    }

    private void FollowPointer(Vector2 position)
    {
        var rect = rectTransform.GetScreenRect();
        float inset = HandleRadius(rect);
        float usable = rect.width - 2 * inset;
        normalizedValue = usable <= 0 ? 0f : (position.X - rect.x - inset) / usable;
    }

    private float HandleRadius(ScreenRect rect) =>
        Math.Min(rect.width * 0.5f, (handleSize > 0 ? handleSize * transform.lossyScale.X : rect.height) * 0.5f);

    private void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) throw new ArgumentException("A slider value cannot be NaN.", nameof(input));
        float lo = Math.Min(minValueField, maxValueField), hi = Math.Max(minValueField, maxValueField);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbersField) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == valueField) return;
        valueField = v;
        if (notify) onValueChanged.Invoke(v);
    }

    void IUiDrawable.Draw(IUiRenderer renderer, ScreenRect rect, float scale)
    {
        var tint = currentTint;
        float radius = HandleRadius(rect);
        float trackHeight = Math.Max(2f, rect.height * 0.35f);
        var track = new ScreenRect(rect.x + radius, rect.center.Y - trackHeight * 0.5f, Math.Max(0, rect.width - 2 * radius), trackHeight);
        renderer.FillRect(track, UiMath.Multiply(trackColor, tint), trackHeight * 0.5f);
        float fillWidth = track.width * Math.Clamp(normalizedValue, 0f, 1f);
        if (fillWidth > 0) renderer.FillRect(track with { width = fillWidth }, UiMath.Multiply(fillColor, tint), trackHeight * 0.5f);
        var handle = new ScreenRect(track.x + fillWidth - radius, rect.center.Y - radius, radius * 2, radius * 2);
        renderer.FillRect(handle, UiMath.Multiply(handleColor, tint), radius);
    }
}

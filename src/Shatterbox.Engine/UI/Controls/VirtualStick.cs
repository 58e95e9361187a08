using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Controls;

/// <summary>An on-screen thumb stick: press inside the element and drag; <see cref="value"/> is the
/// pointer's offset from the element's centre, x to the right and y up, as a fraction of
/// <see cref="range"/>, its length at most 1. The knob, if set, follows the pointer within that range.
/// One pointer holds the stick at a time (a mouse, or one finger while other fingers do other things);
/// it lets go when that pointer is released or the component is disabled. Every change of the reading
/// is written to <see cref="MobileInput.moveAxis"/> at once, in the interface's event step before the
/// frame's Update, so the walk reads this frame's stick. Main thread only.</summary>
public sealed class VirtualStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    /// <summary>Knob travel in canvas units at which the value reaches full length; 0 takes half the
    /// element's smaller side.</summary>
    public float range;

    /// <summary>Fraction of <see cref="range"/> near the centre that reads as zero.</summary>
    public float deadZone = 0.12f;

    /// <summary>Moved to the pointer's offset (clamped to the range); a child of this element anchored at its centre.</summary>
    public UIRect? knob;

    [NonCopied] private int pointer = NoPointer;
    [NonCopied] private Vector2 current;

    /// <summary>This frame's reading: x right, y up, length 0 to 1.</summary>
    public Vector2 value => current;

    /// <summary>A pointer holds the stick.</summary>
    public bool isHeld => pointer != NoPointer;

    public UIRect rectTransform => UiObjects.RectOf(gameObject);

    protected override void Awake() => _ = rectTransform;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointer != NoPointer) return;
        pointer = eventData.pointerId;
        Track(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == pointer) Track(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointer) Release();
    }

    protected override void OnDisable() => Release();

    private void Track(Vector2 screenPosition)
    {
        var rect = rectTransform;
        var screen = rect.GetScreenRect();
        float scale = MathF.Max(transform.lossyScale.X, 1e-6f);
        float reach = range > 0f ? range : 0.5f * MathF.Min(rect.size.X, rect.size.Y);
        if (!(reach > 0f)) return;
        // Screen y grows downward; the stick's y grows upward.
        var offset = (screenPosition - screen.center) / (reach * scale);
        offset.Y = -offset.Y;
        float length = offset.Length();
        if (length > 1f)
        {
            offset /= length;
            length = 1f;
        }
        if (knob is not null) knob.anchoredPosition = new Vector2(offset.X, -offset.Y) * reach;
        // Past the dead zone the reading grows from 0 again, so it has no jump at the zone's edge.
        float dead = Math.Clamp(deadZone, 0f, 0.95f);
        current = length <= dead ? Vector2.Zero : offset / length * ((length - dead) / (1f - dead));
        MobileInput.moveAxis = current;
    }

    private void Release()
    {
        bool held = pointer != NoPointer;
        pointer = NoPointer;
        current = Vector2.Zero;
        if (knob is not null) knob.anchoredPosition = Vector2.Zero;
        // Only a stick that was held speaks for the walk: a hidden spare stick leaves it alone.
        if (held) MobileInput.moveAxis = Vector2.Zero;
    }
}

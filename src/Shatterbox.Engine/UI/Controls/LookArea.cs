using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Controls;

/// <summary>A part of the screen that turns the view: a pointer pressed inside it and dragged (also
/// beyond it) moves <see cref="delta"/>, its movement in the frame in window pixels, x right and y up.
/// The movement that arrives with the pointer events of a frame is handed out in that frame's Update,
/// and every frame hands out a value (zero when nothing moved), so a reader that runs before or after
/// it in the frame sees each movement exactly once. One pointer at a time. Main thread only.</summary>
public sealed class LookArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    [NonCopied] private int pointer = NoPointer;
    [NonCopied] private Vector2 last;
    [NonCopied] private Vector2 pending;
    [NonCopied] private Vector2 frameDelta;

    /// <summary>The pointer's movement handed out this frame, in pixels, y up.</summary>
    public Vector2 delta => frameDelta;

    /// <summary>A pointer is pressed in the area.</summary>
    public bool isHeld => pointer != NoPointer;

    public UIRect rectTransform => UiObjects.RectOf(gameObject);

    protected override void Awake() => _ = rectTransform;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointer != NoPointer) return;
        pointer = eventData.pointerId;
        last = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != pointer) return;
        var moved = eventData.position - last;
        last = eventData.position;
        pending += new Vector2(moved.X, -moved.Y);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointer) pointer = NoPointer;
    }

    protected override void Update()
    {
        frameDelta = pending;
        pending = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        pointer = NoPointer;
        pending = frameDelta = Vector2.Zero;
    }
}

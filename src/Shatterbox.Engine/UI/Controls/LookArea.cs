using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Controls;

/// <summary>A part of the screen that turns the view: a pointer pressed inside it and dragged (also
/// beyond it) adds its movement to <see cref="MobileInput.lookDelta"/> as it arrives, in the units of
/// the mouse axes (pixels × <see cref="Input.MouseAxisScale"/> × <see cref="sensitivity"/>, y up), which
/// the camera look takes and clears every frame. <see cref="delta"/> is the same movement per frame in
/// pixels, handed out in the frame's Update (zero when nothing moved). Movement within the drag threshold
/// counts once the drag begins. One pointer at a time. Main thread only.</summary>
public sealed class LookArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    /// <summary>Multiplier of the look movement a pixel of drag gives, over the mouse's.</summary>
    public float sensitivity = 1f;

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
        var up = new Vector2(moved.X, -moved.Y);
        pending += up;
        MobileInput.lookDelta += up * (Input.MouseAxisScale * sensitivity);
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

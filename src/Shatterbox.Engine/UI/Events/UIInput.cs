using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Events;

/// <summary>The interface's view of the pointer and keyboard focus, updated by the <see cref="UiModule"/>
/// at the start of every frame (right after the input is read), so component code sees this frame's
/// state in Update. Main thread only.</summary>
public static class UIInput
{
    /// <summary>Pixels the pointer must travel with the button held before a press becomes a drag.</summary>
    public const float DefaultDragThreshold = 5f;

    private static GameObject? selected;

    /// <summary>The reused event data of the mouse; each finger on a touch screen has its own.</summary>
    public static PointerEventData pointer { get; } = new();

    /// <summary>While true, no pointer or keyboard events reach the interface and the pointer is never over
    /// it (for example while an advertisement covers the screen). Hover and press states are dropped.</summary>
    public static bool blocked { get; set; }

    public static float dragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The element that has the keyboard focus (a text input being edited, the last pressed
    /// control), or null.</summary>
    public static GameObject? currentSelectedGameObject => selected is { isDestroyed: false } ? selected : null;

    internal static bool pointerOverUI;

    /// <summary>True when, this frame, the pointer is over an element that takes the pointer (a raycast
    /// target on a root canvas, or an open drop-down list).</summary>
    public static bool IsPointerOverUI() => pointerOverUI && !blocked;

    /// <summary>The topmost element under the pointer this frame.</summary>
    public static RaycastResult currentRaycast => pointer.pointerCurrentRaycast;

    /// <summary>Moves the focus; the previous element is told first (a text input ends its edit).</summary>
    public static void SetSelectedGameObject(GameObject? gameObject)
    {
        FrameThread.Assert("UIInput.SetSelectedGameObject");
        var previous = currentSelectedGameObject;
        if (previous == gameObject) return;
        selected = gameObject;
        if (previous is not null)
        {
            foreach (var c in previous.components)
            {
                if (c is Selectable s) s.OnDeselect();
            }
        }
        if (gameObject is not null && selected == gameObject)
        {
            foreach (var c in gameObject.components)
            {
                if (c is Selectable s) s.OnSelect();
            }
        }
    }

    /// <summary>True when the window point (pixels, y down) lies inside the element's rectangle on screen.</summary>
    public static bool RectContainsScreenPoint(UIRect rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsScreenPoint(screenPoint);
    }

    internal static void Reset()
    {
        selected = null;
        blocked = false;
        pointerOverUI = false;
        dragThreshold = DefaultDragThreshold;
        pointer.Clear();
    }
}

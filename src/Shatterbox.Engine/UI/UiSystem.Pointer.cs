using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

// Pointer and keyboard events. Order each frame: hit test, enter/exit, press, drag, release, keys.
// A drag that begins cancels the click of that press, so dropping a draggable button does not click it.
internal static partial class UiSystem
{
    private static readonly List<Transform> chain = [];
    private static bool pressActive;
    private static int popupPress = -1;
    private static Vector2 lastPosition;

    internal static void ProcessInput()
    {
        FrameThread.Assert("UiModule.ReadInput");
        Rebuild();
        var data = UIInput.pointer;
        if (UIInput.blocked)
        {
            CancelPointer(data);
            return;
        }

        var position = Input.mousePosition;
        data.delta = position - lastPosition;
        data.position = lastPosition = position;
        var hit = Raycast(position, out int popupItem);
        data.pointerCurrentRaycast = hit;
        UIInput.pointerOverUI = hit.isValid;

        UpdateHover(data, popupItem >= 0 ? null : hit.gameObject);

        if (Input.GetMouseButtonDown(0)) Press(data, hit, popupItem);
        if (pressActive) DragStep(data);
        if (pressActive && !Input.GetMouseButton(0)) Release(data, hit, popupItem);

        if (openDropdown is { } open)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) open.Hide();
            else if (popupItem != -1 && Input.mouseScrollDelta.Y != 0) open.Scroll(Input.mouseScrollDelta.Y);
        }
        if (UIInput.currentSelectedGameObject is { } focused)
        {
            foreach (var c in focused.components)
            {
                if (c is InputField field && field.isActiveAndEnabled) field.ProcessKeyboard();
            }
        }
    }

    /// <summary>The topmost element that takes the pointer at <paramref name="point"/>: an open drop-down's
    /// list first (<paramref name="popupItem"/> is then the option under the pointer, or -2 between
    /// options), then root canvases from the highest order down, each from its last drawn element back.</summary>
    internal static RaycastResult Raycast(Vector2 point, out int popupItem)
    {
        popupItem = -1;
        if (openDropdown is { } open && open.isActiveAndEnabled && open.ListRect.Contains(point))
        {
            int item = open.ItemAt(point);
            popupItem = item >= 0 ? item : -2;
            return new RaycastResult(open.gameObject, RootCanvasOf(open.transform), point);
        }
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.TakesPointer || !e.Drawable.BlocksPointer || !e.Rect.Contains(point)) continue;
            if (!e.Component.isActiveAndEnabled) continue;
            if (e.Canvas.GetComponent<GraphicRaycaster>() is { enabled: false }) continue;
            return new RaycastResult(e.Component.gameObject, e.Canvas, point);
        }
        return new RaycastResult(null, null, point);
    }

    private static GameObject? RaycastExcluding(Vector2 point, Transform excluded)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.TakesPointer || !e.Drawable.BlocksPointer || !e.Rect.Contains(point) || !e.Component.isActiveAndEnabled) continue;
            if (e.Component.transform.IsChildOf(excluded)) continue;
            if (e.Canvas.GetComponent<GraphicRaycaster>() is { enabled: false }) continue;
            return e.Component.gameObject;
        }
        return null;
    }

    private static void Press(PointerEventData data, RaycastResult hit, int popupItem)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;
        data.pointerPress = data.pointerDrag = null;
        pressActive = true;
        popupPress = -1;

        if (openDropdown is { } open)
        {
            if (popupItem != -1)
            {
                popupPress = popupItem;
                pressActive = true;
                return;
            }
            // A press outside the open list closes it; on the drop-down itself the click toggles it.
            if (hit.gameObject != open.gameObject)
            {
                open.Hide();
                pressActive = false;
                return;
            }
        }

        var go = hit.gameObject;
        var selectable = FindHandler<Selectable>(go);
        if (selectable != UIInput.currentSelectedGameObject) UIInput.SetSelectedGameObject(null);

        var pressed = Send<IPointerDownHandler>(go, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = pressed ?? FindHandler<IPointerClickHandler>(go);
        data.pointerDrag = FindHandler<IDragHandler>(go);
    }

    private static void DragStep(PointerEventData data)
    {
        if (popupPress != -1) return;
        var dragTarget = data.pointerDrag;
        if (dragTarget is null) return;
        if (dragTarget.isDestroyed)
        {
            data.pointerDrag = null;
            data.dragging = false;
            return;
        }
        if (!data.dragging)
        {
            float threshold = HasComponent<Slider>(dragTarget) ? 0f : UIInput.dragThreshold;
            if ((data.position - data.pressPosition).LengthSquared() < threshold * threshold || data.position == data.pressPosition) return;
            data.dragging = true;
            data.eligibleForClick = false;
            SendTo<IBeginDragHandler>(dragTarget, static (h, d) => h.OnBeginDrag(d));
            if (data.pointerPress is { } press && press != dragTarget)
            {
                SendTo<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
                data.pointerPress = null;
            }
            SendTo<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
            return;
        }
        if (data.delta != Vector2.Zero) SendTo<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData data, RaycastResult hit, int popupItem)
    {
        pressActive = false;
        if (popupPress != -1)
        {
            int pressed = popupPress;
            popupPress = -1;
            if (pressed >= 0 && pressed == popupItem && openDropdown is { } open) open.Pick(pressed);
            return;
        }
        var go = hit.gameObject;
        if (data.pointerPress is { isDestroyed: false } press)
        {
            SendTo<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
            if (data.eligibleForClick && FindHandler<IPointerClickHandler>(go) == press)
                SendTo<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging)
        {
            // The dragged element usually sits under the pointer; the drop goes to what is below it.
            var below = data.pointerDrag is { isDestroyed: false } dragged ? RaycastExcluding(data.position, dragged.transform) : go;
            Send<IDropHandler>(below, static (h, d) => h.OnDrop(d));
            if (data.pointerDrag is { isDestroyed: false } drag) SendTo<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        }
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = data.pointerDrag = null;
    }

    /// <summary>Exit to the objects of the old chain that are not above the new target, then enter from
    /// the new target up to the common ancestor.</summary>
    private static void UpdateHover(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        Transform? common = null;
        if (old is not null)
        {
            for (var t = old.transform; t is not null; t = t.parentTransform)
            {
                if (target is not null && !target.isDestroyed && target.transform.IsChildOf(t))
                {
                    common = t;
                    break;
                }
                if (!t.gameObject.isDestroyed) SendTo<IPointerExitHandler>(t.gameObject, static (h, d) => h.OnPointerExit(d));
            }
        }
        data.pointerEnter = target;
        if (target is null) return;
        chain.Clear();
        for (var t = target.transform; t is not null && t != common; t = t.parentTransform) chain.Add(t);
        foreach (var t in chain) SendTo<IPointerEnterHandler>(t.gameObject, static (h, d) => h.OnPointerEnter(d));
    }

    private static void CancelPointer(PointerEventData data)
    {
        UIInput.pointerOverUI = false;
        UpdateHover(data, null);
        if (pressActive && data.pointerPress is { isDestroyed: false } press) SendTo<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
        if (data.dragging && data.pointerDrag is { isDestroyed: false } drag) SendTo<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        pressActive = false;
        popupPress = -1;
        data.dragging = data.eligibleForClick = false;
        data.pointerPress = data.pointerDrag = null;
        data.pointerCurrentRaycast = default;
    }

    /// <summary>The nearest object from <paramref name="go"/> up that has an enabled <typeparamref name="T"/>.</summary>
    internal static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parentTransform)
        {
            if (HasComponent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    private static bool HasComponent<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
        {
            if (c is T && c.isActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Sends to the nearest handler object from <paramref name="go"/> up; returns it or null.</summary>
    private static GameObject? Send<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target is not null) SendTo(target, call);
        return target;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> on <paramref name="go"/>; a handler that throws is logged.</summary>
    private static void SendTo<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var data = UIInput.pointer;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].isActiveAndEnabled) continue;
            data.Reset();
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"A UI event handler failed: {e}", components[i]);
            }
        }
    }
}

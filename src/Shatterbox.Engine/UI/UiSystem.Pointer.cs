using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

// Pointer and keyboard events. Order each frame, for the mouse and then for each finger: hit test,
// enter/exit, press, drag, release; then keys. A drag that begins cancels the click of that press, so
// dropping a draggable button does not click it. Each finger is a pointer of its own with its own press,
// so a finger on a stick and another on a button are held together. While any finger is down the mouse
// is left alone: touch screens move the mouse with the first finger as well.
internal static partial class UiSystem
{
    /// <summary>One pointer's press: the mouse, or a finger from the frame it began to the frame it ended.</summary>
    private sealed class PointerState(PointerEventData data)
    {
        public readonly PointerEventData Data = data;
        public bool PressActive;
        public int PopupPress = -1;
        public Vector2 LastPosition;
        public bool Seen;
        public bool Ended;

        public void Clear()
        {
            PressActive = false;
            PopupPress = -1;
            LastPosition = default;
            Seen = Ended = false;
            Data.Clear();
        }
    }

    private static readonly List<Transform> chain = [];
    private static readonly PointerState mouse = new(UIInput.pointer);
    private static readonly List<PointerState> fingers = [];
    private static readonly Stack<PointerState> spareFingers = new();

    internal static void ProcessInput()
    {
        FrameThread.Assert("UiModule.ReadInput");
        Rebuild();
        if (UIInput.blocked)
        {
            UIInput.pointerOverUI = false;
            CancelPointer(mouse);
            for (int i = fingers.Count - 1; i >= 0; i--) EndFinger(i, cancel: true);
            return;
        }

        bool overUI = false;
        int mousePopupItem = -1;
        if (Input.touchCount > 0 || fingers.Count > 0)
        {
            if (mouse.PressActive || mouse.Data.pointerEnter is not null) CancelPointer(mouse);
            overUI = ProcessFingers();
        }
        else
        {
            overUI = ProcessPointer(mouse, Input.mousePosition, Input.InterfaceMouseButtonDown(0), Input.InterfaceMouseButton(0), out mousePopupItem);
        }
        UIInput.pointerOverUI = overUI;

        if (openDropdown is { } open)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) open.Hide();
            else if (mousePopupItem != -1 && Input.mouseScrollDelta.Y != 0) open.Scroll(Input.mouseScrollDelta.Y);
        }
        if (UIInput.currentSelectedGameObject is { } focused)
        {
            foreach (var c in focused.components)
            {
                if (c is InputField field && field.isActiveAndEnabled) field.ProcessKeyboard();
            }
        }
    }

    /// <summary>Hit test, hover, press, drag and release of one pointer for this frame; true when it is over
    /// an element that takes the pointer.</summary>
    private static bool ProcessPointer(PointerState state, Vector2 position, bool pressedNow, bool held, out int popupItem)
    {
        var data = state.Data;
        data.delta = position - state.LastPosition;
        data.position = state.LastPosition = position;
        var hit = Raycast(position, out popupItem);
        data.pointerCurrentRaycast = hit;

        UpdateHover(data, popupItem >= 0 ? null : hit.gameObject);

        if (pressedNow) Press(state, hit, popupItem);
        if (state.PressActive) DragStep(state);
        if (state.PressActive && !held) Release(state, hit, popupItem);
        return hit.isValid;
    }

    /// <summary>Every finger of this frame as a pointer of its own: a finger that began presses, one that
    /// ended releases and leaves. A finger the input no longer reports at all is cancelled.</summary>
    private static bool ProcessFingers()
    {
        bool overUI = false;
        foreach (var finger in fingers) finger.Seen = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var state = FindFinger(touch.fingerId);
            bool began = state is null;
            if (state is null)
            {
                // An ended finger never seen down (it came and went within one frame) presses nothing.
                if (touch.phase == TouchPhase.Ended) continue;
                state = spareFingers.Count > 0 ? spareFingers.Pop() : new PointerState(new PointerEventData());
                state.Clear();
                state.Data.pointerId = touch.fingerId;
                state.LastPosition = touch.position;
                fingers.Add(state);
            }
            state.Seen = true;
            bool held = touch.phase != TouchPhase.Ended;
            state.Ended = !held;
            overUI |= ProcessPointer(state, touch.position, began, held, out _) && held;
        }
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var finger = fingers[i];
            if (!finger.Seen) EndFinger(i, cancel: true);
            else if (finger.Ended) EndFinger(i, cancel: false);
        }
        return overUI;
    }

    private static PointerState? FindFinger(int id)
    {
        foreach (var finger in fingers)
        {
            if (finger.Data.pointerId == id) return finger;
        }
        return null;
    }

    /// <summary>Drops a finger's pointer: it leaves what it hovered; with <paramref name="cancel"/> a press
    /// still held is released without a click.</summary>
    private static void EndFinger(int index, bool cancel)
    {
        var finger = fingers[index];
        if (cancel) CancelPointer(finger);
        else UpdateHover(finger.Data, null);
        fingers.RemoveAt(index);
        finger.Clear();
        spareFingers.Push(finger);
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

    private static void Press(PointerState state, RaycastResult hit, int popupItem)
    {
        var data = state.Data;
        data.eligibleForClick = true;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;
        data.pointerPress = data.pointerDrag = null;
        state.PressActive = true;
        state.PopupPress = -1;

        if (openDropdown is { } open)
        {
            if (popupItem != -1)
            {
                state.PopupPress = popupItem;
                return;
            }
            // A press outside the open list closes it; on the drop-down itself the click toggles it.
            if (hit.gameObject != open.gameObject)
            {
                open.Hide();
                state.PressActive = false;
                return;
            }
        }

        var go = hit.gameObject;
        var selectable = FindHandler<Selectable>(go);
        if (selectable != UIInput.currentSelectedGameObject) UIInput.SetSelectedGameObject(null);

        var pressed = Send<IPointerDownHandler>(go, data, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = pressed ?? FindHandler<IPointerClickHandler>(go);
        data.pointerDrag = FindHandler<IDragHandler>(go);
    }

    private static void DragStep(PointerState state)
    {
        var data = state.Data;
        if (state.PopupPress != -1) return;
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
            SendTo<IBeginDragHandler>(dragTarget, data, static (h, d) => h.OnBeginDrag(d));
            if (data.pointerPress is { } press && press != dragTarget)
            {
                SendTo<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.pointerPress = null;
            }
            SendTo<IDragHandler>(dragTarget, data, static (h, d) => h.OnDrag(d));
            return;
        }
        if (data.delta != Vector2.Zero) SendTo<IDragHandler>(dragTarget, data, static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerState state, RaycastResult hit, int popupItem)
    {
        var data = state.Data;
        state.PressActive = false;
        if (state.PopupPress != -1)
        {
            int pressed = state.PopupPress;
            state.PopupPress = -1;
            if (pressed >= 0 && pressed == popupItem && openDropdown is { } open) open.Pick(pressed);
            return;
        }
        var go = hit.gameObject;
        if (data.pointerPress is { isDestroyed: false } press)
        {
            SendTo<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            if (data.eligibleForClick && FindHandler<IPointerClickHandler>(go) == press)
                SendTo<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging)
        {
            // The dragged element usually sits under the pointer; the drop goes to what is below it.
            var below = data.pointerDrag is { isDestroyed: false } dragged ? RaycastExcluding(data.position, dragged.transform) : go;
            Send<IDropHandler>(below, data, static (h, d) => h.OnDrop(d));
            if (data.pointerDrag is { isDestroyed: false } drag) SendTo<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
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
                if (!t.gameObject.isDestroyed) SendTo<IPointerExitHandler>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        data.pointerEnter = target;
        if (target is null) return;
        chain.Clear();
        for (var t = target.transform; t is not null && t != common; t = t.parentTransform) chain.Add(t);
        foreach (var t in chain) SendTo<IPointerEnterHandler>(t.gameObject, data, static (h, d) => h.OnPointerEnter(d));
    }

    private static void CancelPointer(PointerState state)
    {
        var data = state.Data;
        UpdateHover(data, null);
        if (state.PressActive && data.pointerPress is { isDestroyed: false } press) SendTo<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        if (data.dragging && data.pointerDrag is { isDestroyed: false } drag) SendTo<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        state.PressActive = false;
        state.PopupPress = -1;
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
    private static GameObject? Send<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target is not null) SendTo(target, data, call);
        return target;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> on <paramref name="go"/>; a handler that throws is logged.</summary>
    private static void SendTo<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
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

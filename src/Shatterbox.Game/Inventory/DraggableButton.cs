using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Game.Audio;

namespace Shatterbox.Game.Inventory;

/// <summary>Lets an inventory button be dragged between the inventory panel and the working panel: while
/// dragged it sits on the shared "DragCanvas" above the rest of the interface and follows the pointer;
/// dropped over the inventory panel (tested first) or the working panel it becomes that panel's last
/// child, anywhere else it goes back where it came from. Every drop is handed to
/// <see cref="InventorySystems.OnButtonDragEnd"/>. Picking a button up plays the drag sound, putting it down
/// the drop sound, or the refusal when the inventory sends it back.
/// <para>The drag canvas is created by the first button that finds none alive and belongs to the scene
/// that was active then; it goes with that scene and the next button of a later scene makes a new one.
/// Main thread only.</para></summary>
public sealed class DraggableButton : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Drawn above the game's interface.</summary>
    public const int DragCanvasSortingOrder = 100;

    [NonCopied] private UIRect? rectTransform;

    /// <summary>The canvas above the button when it was created, if any; nothing depends on it.</summary>
    [NonCopied] private Canvas? canvas;

    [NonCopied] private Vector2 startPosition;

    [NonCopied] private Transform? originalParent;

    [NonCopied] private InventorySystems? inventorySystem;

    private static Canvas? dragCanvas;

    /// <summary>The shared drag canvas, or null when none is alive.</summary>
    public static Canvas? DragCanvas => dragCanvas is { isDestroyed: false } c ? c : null;

    protected override void Awake()
    {
        inventorySystem = FindObjectOfType<InventorySystems>(includeInactive: true);
        rectTransform = GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
        canvas = GetComponentInParent<Canvas>();
        if (DragCanvas is null) CreateDragCanvas();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var rect = Rect();
        startPosition = rect.anchoredPosition;
        originalParent = transform.parent;
        if (DragCanvas is null) CreateDragCanvas();
        transform.SetParent(dragCanvas!.transform, worldPositionStays: true);
        transform.SetAsLastSibling();
        InterfaceSounds.Play(InterfaceSound.Drag);
    }

    public void OnDrag(PointerEventData eventData)
    {
        transform.position = new Vector3(eventData.position, 0f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var point = eventData.position;
        var systems = inventorySystem is { isDestroyed: false } s ? s : null;
        if (Contains(systems?.panelInventory, point)) MoveTo(systems!.panelInventory!.transform);
        else if (Contains(systems?.panelWork, point)) MoveTo(systems!.panelWork!.transform);
        else ReturnToStart();
        bool accepted = systems?.OnButtonDragEnd(gameObject) ?? true;
        InterfaceSounds.Play(accepted ? InterfaceSound.Drop : InterfaceSound.Denied);
    }

    private void MoveTo(Transform panel)
    {
        transform.SetParent(panel, worldPositionStays: true);
        transform.SetAsLastSibling();
    }

    private void ReturnToStart()
    {
        if (originalParent is { gameObject.isDestroyed: false } parent)
        {
            transform.SetParent(parent, worldPositionStays: true);
            transform.SetAsLastSibling();
        }
        Rect().anchoredPosition = startPosition;
    }

    private UIRect Rect() => rectTransform is { isDestroyed: false } r ? r : rectTransform = GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();

    private static bool Contains(Engine.Scene.GameObject? panel, Vector2 point) =>
        panel is { isDestroyed: false } && panel.GetComponent<UIRect>() is { } rect && UIInput.RectContainsScreenPoint(rect, point);

    private static void CreateDragCanvas()
    {
        var go = new GameObject("DragCanvas");
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = DragCanvasSortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        dragCanvas = c;
    }
}

using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>The rectangle of an interface element, placed relative to its parent's rectangle. All values
/// are in the parent's units (canvas units: window pixels divided by the canvas's scale factor), with
/// y downward: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right; pivot (0, 0) is this
/// rectangle's top-left corner.
///
/// <para>The anchors mark a box inside the parent (a point when min = max). The rectangle's size is the
/// box's size plus <see cref="sizeDelta"/>; its pivot sits at <see cref="anchoredPosition"/> from the
/// box's reference point (the box lerped by the pivot). When the parent's size changes (the window is
/// resized), the anchors follow and the element keeps its anchored values.</para>
///
/// <para>The object's <see cref="Transform"/> is kept in step: its local position is the pivot's offset
/// from the parent's pivot, so its world position is the pivot's place on screen in pixels and its
/// lossy scale carries the canvas scale. The link works both ways: moving the transform (for example
/// <c>transform.position = pointer</c> while dragging) moves the element, and
/// <see cref="Transform.SetParent(Transform?, bool)"/> with worldPositionStays keeps the on-screen
/// placement while without it the anchored position is kept. Rotation is not drawn. Main thread only.</para></summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    // What the transform looked like after the last sync, to tell our writes from outside moves.
    [NonCopied] private bool synced;
    [NonCopied] private Transform? syncedParent;
    [NonCopied] private Vector3 syncedLocal;
    [NonCopied] private Vector2 sizeValue;

    /// <summary>Set by a root <see cref="Canvas"/> on its own object: the rectangle then covers the window.</summary>
    [NonCopied] internal Canvas? drivingCanvas;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Change(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Change(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Change(ref pivotValue, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredPositionValue;
        }
        set
        {
            Sync();
            Change(ref anchoredPositionValue, value);
        }
    }

    /// <summary>The size minus the anchor box's size (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Change(ref sizeDeltaValue, value);
    }

    /// <summary>The lower corner of the rectangle relative to the lower anchor corner (top-left, y down).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var shift = value - offsetMin;
            sizeDeltaValue -= shift;
            anchoredPosition += shift * (Vector2.One - pivotValue);
        }
    }

    /// <summary>The upper corner of the rectangle relative to the upper anchor corner (bottom-right, y down).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var shift = value - offsetMax;
            sizeDeltaValue += shift;
            anchoredPosition += shift * pivotValue;
        }
    }

    /// <summary>The rectangle's size in its own units (before the canvas scale).</summary>
    public Vector2 size
    {
        get
        {
            Sync();
            return sizeValue;
        }
    }

    /// <summary>Anchors to the parent's corners with no margin, so the element covers its parent.</summary>
    public void FillParent()
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = Vector2.Zero;
        Sync();
        anchoredPositionValue = Vector2.Zero;
        Sync(force: true);
    }

    /// <summary>Places the element at a fixed point of its parent: both anchors at <paramref name="anchor"/>,
    /// pivot <paramref name="pivot"/>, the given offset and size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        anchorMinValue = anchorMaxValue = anchor;
        pivotValue = pivot;
        sizeDeltaValue = size;
        Sync();
        anchoredPositionValue = anchoredPosition;
        Sync(force: true);
    }

    /// <summary>The rectangle on screen in window pixels.</summary>
    public ScreenRect GetScreenRect()
    {
        Sync();
        var t = transform;
        var world = t.position;
        var scale = t.lossyScale;
        var s = new Vector2(sizeValue.X * scale.X, sizeValue.Y * scale.Y);
        return new ScreenRect(world.X - pivotValue.X * s.X, world.Y - pivotValue.Y * s.Y, s.X, s.Y);
    }

    /// <summary>True when the window point (pixels, y down) lies inside <see cref="GetScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    protected override void Awake()
    {
        if (!synced) Capture();
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();
        if (field == value) return;
        field = value;
        Sync(force: true);
    }

    private void Capture()
    {
        synced = true;
        syncedParent = transform.parentTransform;
        syncedLocal = transform.localPosition;
    }

    /// <summary>Brings this rectangle and its ancestors in line with the parents' sizes and with any outside
    /// move of the transforms, then writes the transform's local position.</summary>
    internal void Sync(bool force = false)
    {
        var t = transform;
        if (drivingCanvas is { } canvas && canvas.isActiveAndEnabled && canvas.IsRoot)
        {
            SyncToScreen(t, canvas.scaleFactor);
            return;
        }

        var parentTransform = t.parentTransform;
        var parentRect = parentTransform?.gameObject.GetComponent<UIRect>();
        Vector2 parentSize = Vector2.Zero, parentPivot = Vector2.Zero;
        if (parentRect is not null)
        {
            parentRect.Sync();
            parentSize = parentRect.sizeValue;
            parentPivot = parentRect.pivotValue;
        }

        Vector2 boxMin = parentSize * (anchorMinValue - parentPivot);
        Vector2 boxMax = parentSize * (anchorMaxValue - parentPivot);
        sizeValue = boxMax - boxMin + sizeDeltaValue;
        Vector2 reference = Vector2.Lerp(boxMin, boxMax, pivotValue);

        var local = t.localPosition;
        if (!synced)
        {
            Capture();
        }
        else if (!force)
        {
            bool moved = local != syncedLocal;
            // A new parent with an unchanged local position was attached without worldPositionStays: keep
            // the anchored values. Otherwise the transform was moved from outside: adopt its position.
            if (moved) anchoredPositionValue = new Vector2(local.X, local.Y) - reference;
        }

        var target = new Vector3(reference + anchoredPositionValue, local.Z);
        if (target != local) t.localPosition = target;
        syncedParent = parentTransform;
        syncedLocal = target;
    }

    private void SyncToScreen(Transform t, float scale)
    {
        anchorMinValue = anchorMaxValue = pivotValue = anchoredPositionValue = Vector2.Zero;
        sizeValue = sizeDeltaValue = new Vector2(Rendering.Screen.width, Rendering.Screen.height) / scale;
        var parentScale = t.parentTransform?.lossyScale ?? Vector3.One;
        var wanted = new Vector3(
            parentScale.X != 0 ? scale / parentScale.X : scale,
            parentScale.Y != 0 ? scale / parentScale.Y : scale,
            1f);
        if (t.localScale != wanted) t.localScale = wanted;
        if (t.position != Vector3.Zero) t.position = Vector3.Zero;
        synced = true;
        syncedParent = t.parentTransform;
        syncedLocal = t.localPosition;
    }
}

using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>The root of an interface drawn over the 3D view in screen space. A canvas whose parent has no
/// <see cref="UIRect"/> is a root canvas: its rectangle covers the window (divided by
/// <see cref="scaleFactor"/>) and everything below it is drawn and hit-tested with it. Root canvases are
/// drawn in ascending <see cref="sortingOrder"/> (equal orders in the order they were enabled), so a higher
/// order is drawn on top and receives the pointer first. A canvas below another one's rectangle is an
/// ordinary element of that canvas. Its object gets a <see cref="UIRect"/> if it has none.</summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> Enabled = [];

    private int order;

    /// <summary>Higher draws later, on top, and is hit-tested first.</summary>
    public int sortingOrder
    {
        get => order;
        set => order = value;
    }

    /// <summary>Window pixels per canvas unit: from an enabled <see cref="CanvasScaler"/> on the same
    /// object, otherwise 1.</summary>
    public float scaleFactor => GetComponent<CanvasScaler>() is { enabled: true } scaler ? scaler.ComputeScaleFactor() : 1f;

    /// <summary>True when the parent is not an interface element, so this canvas covers the window.</summary>
    public bool IsRoot => transform.parentTransform?.gameObject.GetComponent<UIRect>() is null;

    public UIRect rectTransform => UiObjects.RectOf(gameObject);

    protected override void Awake() => rectTransform.drivingCanvas = this;

    protected override void OnEnable()
    {
        rectTransform.drivingCanvas = this;
        Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}

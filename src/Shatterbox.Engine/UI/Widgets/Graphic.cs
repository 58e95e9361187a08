using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>Something drawn in its object's rectangle: <see cref="Image"/>, <see cref="Text"/>. Drawn with
/// its canvas, after its parent and before its children and later siblings. Its object gets a
/// <see cref="UIRect"/> if it has none.</summary>
public abstract class Graphic : Component, IUiDrawable
{
    public Color color = Color.White;

    /// <summary>When set, the pointer over this graphic hits it: its object and ancestors receive the
    /// pointer events and <see cref="UIInput.IsPointerOverUI"/> is true.</summary>
    public bool raycastTarget = true;

    /// <summary>Tint of the <see cref="Selectable"/> that uses this graphic as its target.</summary>
    [NonCopied] internal Color stateTint = Color.White;

    public UIRect rectTransform => UiObjects.RectOf(gameObject);

    /// <summary>The root canvas this graphic is drawn with, or null when it is not below one.</summary>
    public Canvas? canvas => UiSystem.RootCanvasOf(transform);

    /// <summary><see cref="color"/> with the selectable's tint applied: what is drawn.</summary>
    public Color drawnColor => UiMath.Multiply(color, stateTint);

    bool IUiDrawable.BlocksPointer => raycastTarget;

    protected override void Awake() => _ = rectTransform;

    void IUiDrawable.Draw(IUiRenderer renderer, ScreenRect rect, float scale) => OnDraw(renderer, rect, scale);

    private protected abstract void OnDraw(IUiRenderer renderer, ScreenRect rect, float scale);
}

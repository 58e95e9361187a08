using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>Base of the interactive elements: an <see cref="interactable"/> switch and hover, pressed and
/// disabled tints applied to <see cref="targetGraphic"/> (by default the first <see cref="Graphic"/> on the
/// same object). A non-interactable element still takes the pointer (it blocks what is behind it) but does
/// not react. Its object gets a <see cref="UIRect"/> if it has none.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactableValue = true;

    [NonCopied] private bool hovered;
    [NonCopied] private bool pressed;

    /// <summary>The graphic tinted by state; null: the first graphic on this object, found when needed.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value)
            {
                pressed = false;
                if (UIInput.currentSelectedGameObject == owner) UIInput.SetSelectedGameObject(null);
            }
        }
    }

    public UIRect rectTransform => UiObjects.RectOf(gameObject);

    /// <summary>Interactable and enabled on an active object.</summary>
    public bool IsInteractable() => interactableValue && isActiveAndEnabled;

    /// <summary>True while the pointer is over the element.</summary>
    public bool isPointerInside => hovered;

    /// <summary>True while the primary button, pressed on the element, is held.</summary>
    public bool isPressed => pressed;

    /// <summary>The tint for the current state.</summary>
    public Color currentTint =>
        !IsInteractable() ? colors.disabledColor
        : pressed && hovered ? colors.pressedColor
        : hovered ? colors.highlightedColor
        : colors.normalColor;

    protected override void Awake() => _ = rectTransform;

    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (UIInput.currentSelectedGameObject == owner) UIInput.SetSelectedGameObject(null);
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        UIInput.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pressed = false;

    /// <summary>Called when this element becomes the selected one.</summary>
    internal virtual void OnSelect()
    {
    }

    /// <summary>Called when another element (or none) becomes the selected one.</summary>
    internal virtual void OnDeselect()
    {
    }

    internal void ApplyTint()
    {
        var graphic = targetGraphic;
        if (graphic is null && owner is not null) graphic = targetGraphic = GetComponent<Graphic>();
        if (graphic is not null) graphic.stateTint = currentTint;
    }
}

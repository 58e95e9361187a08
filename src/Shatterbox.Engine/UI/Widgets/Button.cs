using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A clickable element: a click (press and release over it, without dragging) on an interactable
/// button invokes <see cref="onClick"/>. Usually sits with an <see cref="Image"/> on the same object and a
/// <see cref="Text"/> child.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners; a template copy keeps the persistent ones and starts without run-time ones.</summary>
    public readonly UIEvent onClick = new();

    /// <summary>Raised for every pointer click on any enabled button of an active object, after its
    /// <see cref="onClick"/> listeners have run, with whether the button was interactable when clicked
    /// (false: the click was refused and no listener ran). One place for reactions to every button of
    /// every scene, such as the click sound; a handler that throws is logged and the others still run.
    /// Handlers subscribe and unsubscribe on the main thread and are called on it.</summary>
    public static event Action<Button, bool>? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        // Taken before the listeners: a buy button turns itself off when its purchase succeeds.
        bool accepted = IsInteractable();
        if (accepted) onClick.Invoke();
        RaiseClicked(accepted);
    }

    private void RaiseClicked(bool accepted)
    {
        if (Clicked is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Button, bool>)handler)(this, accepted);
            }
            catch (Exception e)
            {
                Log.Error($"A button click handler failed: {e}", this);
            }
        }
    }
}

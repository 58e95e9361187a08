using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Events;

/// <summary>A pointer as the interface sees it, handed to every pointer handler: the mouse (its primary
/// button) or one finger on a touch screen. Each pointer has one instance, reused (do not keep it; copy
/// the values you need). Positions are window pixels, top-left origin, y down.</summary>
public sealed class PointerEventData
{
    internal PointerEventData()
    {
    }

    /// <summary>The mouse is −1 (<see cref="MousePointerId"/>); a finger has the id the touch screen gives it.</summary>
    public int pointerId { get; internal set; } = MousePointerId;

    public const int MousePointerId = -1;

    /// <summary>Pointer position this frame.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>0 primary; only the primary button drives the interface.</summary>
    public int button => 0;

    /// <summary>The topmost element under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer when the button went down.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object that received the press (down, up and click), or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of the current press, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object the pointer is over for enter and exit events, or null.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool dragging { get; internal set; }

    /// <summary>False once the press turned into a drag: releasing then sends no click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Set by a handler to mark the event as handled; cleared before each event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset()
    {
        used = false;
    }

    internal void Clear()
    {
        position = delta = pressPosition = Vector2.Zero;
        pointerCurrentRaycast = pointerPressRaycast = default;
        pointerPress = pointerDrag = pointerEnter = null;
        dragging = eligibleForClick = false;
        used = false;
    }
}

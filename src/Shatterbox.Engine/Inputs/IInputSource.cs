using System.Numerics;

namespace Shatterbox.Engine.Inputs;

/// <summary>Where <see cref="Input"/> reads the devices from. <see cref="Input.Update"/> calls
/// <see cref="Poll"/> once at the start of each frame and then reads the state through the other
/// members; everything describes the time since the previous poll. Main thread only.</summary>
public interface IInputSource
{
    /// <summary>Latches the device state for this frame.</summary>
    void Poll();

    bool IsKeyHeld(KeyCode key);

    /// <summary>True when the key went down at least once since the previous poll, even if it is
    /// already up again (a tap shorter than a frame).</summary>
    bool WasKeyPressed(KeyCode key);

    /// <param name="button">0 primary (left), 1 secondary (right), 2 middle.</param>
    bool IsMouseButtonHeld(int button);

    /// <summary>As <see cref="WasKeyPressed"/>, for a mouse button.</summary>
    bool WasMouseButtonPressed(int button);

    /// <summary>Pixels from the window's top-left corner, y downward.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Movement since the previous poll in pixels, y downward; keeps coming while the cursor is locked.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel movement since the previous poll in notches; y positive scrolls up (away from the user).</summary>
    Vector2 MouseScrollDelta { get; }

    /// <summary>Fingers on the screen at the poll; 0 on a device without a touch screen. The order may
    /// change between polls: fingers are told apart by <see cref="TouchPoint.id"/>.</summary>
    int TouchCount { get; }

    /// <param name="index">0 to <see cref="TouchCount"/> − 1.</param>
    TouchPoint GetTouch(int index);

    /// <summary>Copies the text typed since the previous poll into <paramref name="destination"/>
    /// and returns the number of chars written; characters that do not fit are dropped.</summary>
    int ReadTypedText(Span<char> destination);

    /// <summary>Shows, hides, locks or releases the cursor. Called when <see cref="Cursor"/> changed.</summary>
    void ApplyCursor(bool visible, CursorLockMode lockState);
}

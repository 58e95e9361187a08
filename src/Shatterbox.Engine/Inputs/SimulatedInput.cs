using System.Numerics;
using System.Text;

namespace Shatterbox.Engine.Inputs;

/// <summary>Scripted devices for tests and headless runs. Calls between two frames accumulate and
/// show up together in the next <see cref="Input.Update"/>: press a key, update, and the key is down
/// in that frame.</summary>
public sealed class SimulatedInput : IInputSource
{
    private const int MouseButtons = 3;

    private readonly bool[] keyHeld = new bool[KeyNames.Count];
    private readonly bool[] keyPressedPending = new bool[KeyNames.Count];
    private readonly bool[] keyPressedFrame = new bool[KeyNames.Count];
    private readonly bool[] buttonHeld = new bool[MouseButtons];
    private readonly bool[] buttonPressedPending = new bool[MouseButtons];
    private readonly bool[] buttonPressedFrame = new bool[MouseButtons];
    private readonly List<TouchPoint> touches = [];
    private readonly List<TouchPoint> touchesFrame = [];
    private readonly StringBuilder typedPending = new();
    private readonly StringBuilder typedFrame = new();
    private Vector2 position, deltaPending, scrollPending;

    /// <summary>Cursor state last applied by <see cref="Input"/>.</summary>
    public bool CursorVisible { get; private set; } = true;

    public CursorLockMode CursorLockState { get; private set; }

    public void Press(KeyCode key)
    {
        int k = KeyIndex(key);
        if (!keyHeld[k]) keyPressedPending[k] = true;
        keyHeld[k] = true;
    }

    public void Release(KeyCode key) => keyHeld[KeyIndex(key)] = false;

    public void Press(string keyName) => Press(KeyNames.Parse(keyName));

    public void Release(string keyName) => Release(KeyNames.Parse(keyName));

    /// <param name="button">0 primary, 1 secondary, 2 middle.</param>
    public void PressMouseButton(int button)
    {
        int b = ButtonIndex(button);
        if (!buttonHeld[b]) buttonPressedPending[b] = true;
        buttonHeld[b] = true;
    }

    public void ReleaseMouseButton(int button) => buttonHeld[ButtonIndex(button)] = false;

    /// <summary>Moves the pointer by <paramref name="delta"/> pixels (y downward).</summary>
    public void MoveMouse(Vector2 delta)
    {
        position += delta;
        deltaPending += delta;
    }

    /// <summary>Moves the pointer to a window position in pixels; the move counts as mouse movement.</summary>
    public void MoveMouseTo(Vector2 windowPosition) => MoveMouse(windowPosition - position);

    /// <summary>Turns the wheel; y positive scrolls up.</summary>
    public void Scroll(Vector2 notches) => scrollPending += notches;

    /// <summary>Puts a finger down at a window position, or moves the finger with that id there if it is
    /// already down. A finger put down and lifted between two frames is never seen, as on a real screen.</summary>
    public void Touch(int id, Vector2 windowPosition)
    {
        int index = touches.FindIndex(t => t.id == id);
        if (index >= 0) touches[index] = new TouchPoint(id, windowPosition);
        else touches.Add(new TouchPoint(id, windowPosition));
    }

    /// <summary>Lifts the finger with that id; false when it is not down.</summary>
    public bool Lift(int id) => touches.RemoveAll(t => t.id == id) > 0;

    /// <summary>Types text, as a keyboard layout would deliver it (no key presses are implied).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        typedPending.Append(text);
    }

    void IInputSource.Poll()
    {
        Array.Copy(keyPressedPending, keyPressedFrame, keyPressedPending.Length);
        Array.Clear(keyPressedPending);
        Array.Copy(buttonPressedPending, buttonPressedFrame, buttonPressedPending.Length);
        Array.Clear(buttonPressedPending);
        MouseDelta = deltaPending;
        MouseScrollDelta = scrollPending;
        deltaPending = scrollPending = Vector2.Zero;
        touchesFrame.Clear();
        touchesFrame.AddRange(touches);
        typedFrame.Clear().Append(typedPending);
        typedPending.Clear();
    }

    bool IInputSource.IsKeyHeld(KeyCode key) => keyHeld[(int)key];

    bool IInputSource.WasKeyPressed(KeyCode key) => keyPressedFrame[(int)key];

    bool IInputSource.IsMouseButtonHeld(int button) => buttonHeld[button];

    bool IInputSource.WasMouseButtonPressed(int button) => buttonPressedFrame[button];

    public Vector2 MousePosition => position;

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    int IInputSource.TouchCount => touchesFrame.Count;

    TouchPoint IInputSource.GetTouch(int index) => touchesFrame[index];

    int IInputSource.ReadTypedText(Span<char> destination)
    {
        int count = Math.Min(destination.Length, typedFrame.Length);
        typedFrame.CopyTo(0, destination, count);
        return count;
    }

    void IInputSource.ApplyCursor(bool visible, CursorLockMode lockState)
    {
        CursorVisible = visible;
        CursorLockState = lockState;
    }

    private static int KeyIndex(KeyCode key)
    {
        if (key == KeyCode.None || (uint)key >= KeyNames.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");
        return (int)key;
    }

    private static int ButtonIndex(int button)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2");
        return button;
    }
}

using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Inputs;

/// <summary>Keyboard, mouse, named axes and buttons as seen in the current frame. The host sets
/// <see cref="Source"/> and calls <see cref="Update"/> once at the start of every frame; every query
/// then answers for that frame. Main thread only.
/// <para>Key names: "a" … "z", "0" … "9" (top row), "f1" … "f12", "space", "escape", "return"/"enter",
/// "tab", "backspace", "insert", "delete", "home", "end", "page up", "page down", "up", "down", "left",
/// "right", "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
/// "left super", "right super", "caps lock", "numlock", "scroll lock", "print screen", "pause", "menu",
/// "-", "=", "[", "]", "\", ";", "'", ",", ".", "/", "`", and on the keypad "[0]" … "[9]", "[.]", "[/]",
/// "[*]", "[-]", "[+]", "[enter]", "[=]". Case does not matter; an unknown name throws.</para>
/// <para>Axes (exact names): "Horizontal" (a/d and left/right), "Vertical" (s/w and down/up),
/// "Mouse X" and "Mouse Y" (mouse movement this frame × <see cref="MouseAxisScale"/>, y up positive).
/// <see cref="GetAxisRaw"/> of "Horizontal"/"Vertical" is −1, 0 or 1; <see cref="GetAxis"/> moves toward
/// that value by <see cref="AxisSensitivity"/> per second while a key is held, back toward 0 by
/// <see cref="AxisGravity"/> per second when none is, and snaps to 0 first when the direction reverses.
/// Mouse axes are not smoothed. Buttons (exact names): "Jump" (space), "Fire1" (primary mouse
/// button), "Fire2" (secondary mouse button).</para>
/// <para>Touches: every finger down this frame, plus each finger lifted since the previous frame once
/// more with <see cref="TouchPhase.Ended"/> at its last position; at most <see cref="MaxTouches"/>.
/// A finger keeps its <see cref="Touch.fingerId"/> from the frame it began to the frame it ended.</para></summary>
public static class Input
{
    /// <summary>Units per second a smoothed axis moves toward a held direction.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Units per second a smoothed axis falls back to 0 once released.</summary>
    public const float AxisGravity = 3f;

    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>Fingers tracked at once; more are ignored.</summary>
    public const int MaxTouches = 10;

    private const int MouseButtons = 3;
    private const int TypedCapacity = 256;

    private static readonly bool[] keyHeld = new bool[KeyNames.Count];
    private static readonly bool[] keyDown = new bool[KeyNames.Count];
    private static readonly bool[] keyUp = new bool[KeyNames.Count];
    private static readonly bool[] buttonHeld = new bool[MouseButtons];
    private static readonly bool[] buttonDown = new bool[MouseButtons];
    private static readonly bool[] buttonUp = new bool[MouseButtons];
    private static readonly bool[] buttonSwallowed = new bool[MouseButtons];
    private static readonly char[] typed = new char[TypedCapacity];
    private static readonly Touch[] touches = new Touch[MaxTouches];
    private static readonly TouchPoint[] down = new TouchPoint[MaxTouches];
    private static readonly TouchPoint[] downBefore = new TouchPoint[MaxTouches];
    private static int touchTotal, downCount;

    private static IInputSource? source;
    private static float horizontal, vertical;

    /// <summary>The devices read by <see cref="Update"/>; null reads nothing. Setting it forgets the
    /// previous frame's state and hands the cursor state to the new source at the next update.</summary>
    public static IInputSource? Source
    {
        get => source;
        set
        {
            FrameThread.Assert("Input.Source");
            source = value;
            Reset();
        }
    }

    /// <summary>Pointer position in pixels from the window's top-left corner, y downward.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels, y downward.</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches; y positive scrolls up.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame (for text inputs); empty when nothing was typed.</summary>
    public static string inputString { get; private set; } = string.Empty;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown { get; private set; }

    /// <summary>Fingers reported this frame, those that ended included.</summary>
    public static int touchCount => touchTotal;

    /// <param name="index">0 to <see cref="touchCount"/> − 1.</param>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchTotal) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchTotal} touches this frame");
        return touches[index];
    }

    /// <summary>Reads the source for a new frame. <paramref name="deltaTime"/> is the frame time in
    /// seconds, used by axis smoothing.</summary>
    public static void Update(float deltaTime)
    {
        FrameThread.Assert("Input.Update");
        if (!(deltaTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "frame time must be zero or positive");
        if (source is null)
        {
            Reset();
            return;
        }
        source.Poll();
        bool any = false;
        for (int k = 1; k < KeyNames.Count; k++)
        {
            var key = (KeyCode)k;
            any |= Latch(ref keyHeld[k], ref keyDown[k], ref keyUp[k], source.IsKeyHeld(key), source.WasKeyPressed(key));
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            // Released by the frame before: the next press is the game's again.
            if (buttonSwallowed[b] && !buttonHeld[b]) buttonSwallowed[b] = false;
            any |= Latch(ref buttonHeld[b], ref buttonDown[b], ref buttonUp[b], source.IsMouseButtonHeld(b), source.WasMouseButtonPressed(b));
        }
        anyKeyDown = any;
        mousePosition = source.MousePosition;
        mouseDelta = source.MouseDelta;
        mouseScrollDelta = source.MouseScrollDelta;
        ReadTouches(source);
        int count = Math.Clamp(source.ReadTypedText(typed), 0, TypedCapacity);
        // A new string only in frames where something was typed.
        inputString = count == 0 ? string.Empty : new string(typed, 0, count);
        horizontal = Smooth(horizontal, RawHorizontal(), deltaTime);
        vertical = Smooth(vertical, RawVertical(), deltaTime);
        if (Cursor.Changed)
        {
            Cursor.Changed = false;
            source.ApplyCursor(Cursor.visible, Cursor.lockState);
        }
    }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(string keyName) => keyHeld[(int)KeyNames.Parse(keyName)];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(string keyName) => keyDown[(int)KeyNames.Parse(keyName)];

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(string keyName) => keyUp[(int)KeyNames.Parse(keyName)];

    public static bool GetKey(KeyCode key) => keyHeld[KeyIndex(key)];

    public static bool GetKeyDown(KeyCode key) => keyDown[KeyIndex(key)];

    public static bool GetKeyUp(KeyCode key) => keyUp[KeyIndex(key)];

    /// <param name="button">0 primary (left), 1 secondary (right), 2 middle.</param>
    public static bool GetMouseButton(int button) => buttonHeld[ButtonIndex(button)] && !buttonSwallowed[button];

    public static bool GetMouseButtonDown(int button) => buttonDown[ButtonIndex(button)] && !buttonSwallowed[button];

    public static bool GetMouseButtonUp(int button) => buttonUp[ButtonIndex(button)] && !buttonSwallowed[button];

    /// <summary>Hands the press of <paramref name="button"/> in progress to the interface: until it is
    /// released, <see cref="GetMouseButton"/>, <see cref="GetMouseButtonDown"/> and its release answer
    /// false, so a click that closes an overlay (the level map) does not also fire the weapon that is in
    /// hand again when the overlay goes. The interface itself still sees the button. Nothing happens when
    /// the button is not held.</summary>
    public static void SwallowMouseButton(int button)
    {
        FrameThread.Assert("Input.SwallowMouseButton");
        int b = ButtonIndex(button);
        if (buttonHeld[b] || buttonDown[b]) buttonSwallowed[b] = true;
    }

    /// <summary>The button as the interface sees it: a swallowed press included.</summary>
    internal static bool InterfaceMouseButton(int button) => buttonHeld[ButtonIndex(button)];

    /// <summary>The press as the interface sees it: a swallowed press included.</summary>
    internal static bool InterfaceMouseButtonDown(int button) => buttonDown[ButtonIndex(button)];

    /// <summary>The smoothed value of a named axis; see the type's remarks for names and smoothing.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => GetAxisRaw(axisName),
    };

    /// <summary>The unsmoothed value of a named axis: −1, 0 or 1 for keys, scaled movement for the mouse.</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        "Mouse X" => mouseDelta.X * MouseAxisScale,
        "Mouse Y" => -mouseDelta.Y * MouseAxisScale,
        null => throw new ArgumentNullException(nameof(axisName)),
        _ => throw new ArgumentException($"\"{axisName}\" is not an input axis (\"Horizontal\", \"Vertical\", \"Mouse X\", \"Mouse Y\")", nameof(axisName)),
    };

    /// <summary>True while the named button is held.</summary>
    public static bool GetButton(string buttonName) => ButtonState(buttonName, keyHeld, buttonHeld);

    /// <summary>True in the frame the named button went down.</summary>
    public static bool GetButtonDown(string buttonName) => ButtonState(buttonName, keyDown, buttonDown);

    /// <summary>True in the frame the named button was released.</summary>
    public static bool GetButtonUp(string buttonName) => ButtonState(buttonName, keyUp, buttonUp);

    private static bool ButtonState(string buttonName, bool[] keys, bool[] buttons) => buttonName switch
    {
        "Jump" => keys[(int)KeyCode.Space],
        "Fire1" => buttons[0] && !buttonSwallowed[0],
        "Fire2" => buttons[1] && !buttonSwallowed[1],
        null => throw new ArgumentNullException(nameof(buttonName)),
        _ => throw new ArgumentException($"\"{buttonName}\" is not an input button (\"Jump\", \"Fire1\", \"Fire2\")", nameof(buttonName)),
    };

    // A press and release inside one frame reports both edges in that frame.
    private static bool Latch(ref bool held, ref bool down, ref bool up, bool nowHeld, bool pressed)
    {
        down = pressed || (nowHeld && !held);
        up = (held || pressed) && !nowHeld;
        held = nowHeld;
        return down;
    }

    /// <summary>Matches this poll's fingers to last frame's by id: new ids began, known ones moved or
    /// stayed, missing ones ended. A repeated id within one poll counts once.</summary>
    private static void ReadTouches(IInputSource source)
    {
        int beforeCount = downCount;
        Array.Copy(down, downBefore, beforeCount);
        downCount = 0;
        touchTotal = 0;
        int reported = Math.Min(Math.Max(0, source.TouchCount), MaxTouches);
        for (int i = 0; i < reported; i++)
        {
            var point = source.GetTouch(i);
            if (IndexOf(down, downCount, point.id) >= 0) continue;
            down[downCount++] = point;
            int before = IndexOf(downBefore, beforeCount, point.id);
            if (before < 0)
            {
                touches[touchTotal++] = new Touch(point.id, point.position, Vector2.Zero, TouchPhase.Began);
                continue;
            }
            var delta = point.position - downBefore[before].position;
            touches[touchTotal++] = new Touch(point.id, point.position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        for (int i = 0; i < beforeCount && touchTotal < MaxTouches; i++)
        {
            var gone = downBefore[i];
            if (IndexOf(down, downCount, gone.id) < 0) touches[touchTotal++] = new Touch(gone.id, gone.position, Vector2.Zero, TouchPhase.Ended);
        }
    }

    private static int IndexOf(TouchPoint[] points, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (points[i].id == id) return i;
        }
        return -1;
    }

    private static float RawHorizontal() => Direction(KeyCode.D, KeyCode.RightArrow) - Direction(KeyCode.A, KeyCode.LeftArrow);

    private static float RawVertical() => Direction(KeyCode.W, KeyCode.UpArrow) - Direction(KeyCode.S, KeyCode.DownArrow);

    private static float Direction(KeyCode key, KeyCode alternative) => keyHeld[(int)key] || keyHeld[(int)alternative] ? 1f : 0f;

    private static float Smooth(float current, float target, float deltaTime)
    {
        if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        float step = (target != 0f ? AxisSensitivity : AxisGravity) * deltaTime;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    private static int KeyIndex(KeyCode key)
    {
        if ((uint)key >= KeyNames.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");
        return (int)key;
    }

    private static int ButtonIndex(int button)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 (primary), 1 (secondary) and 2 (middle)");
        return button;
    }

    private static void Reset()
    {
        Array.Clear(keyHeld);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(buttonHeld);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        Array.Clear(buttonSwallowed);
        anyKeyDown = false;
        touchTotal = downCount = 0;
        mousePosition = mouseDelta = mouseScrollDelta = Vector2.Zero;
        inputString = string.Empty;
        horizontal = vertical = 0f;
        Cursor.Changed = true;
    }
}

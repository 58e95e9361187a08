using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Inputs.Raylib;

/// <summary>Keyboard, mouse and touch screen of the raylib window. raylib gathers events when a frame
/// ends (EndDrawing), so <see cref="Poll"/> only collects the typed characters; the other members read
/// raylib's per-frame state directly. Touches come where the platform reports them (phones, browsers on
/// touch screens); a desktop window reports none, and raylib also moves the mouse with the first finger
/// there. Needs an open window; main thread only.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private static readonly MouseButton[] buttonMap = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly StringBuilder typed = new();

    /// <summary>Keys raylib queued as pressed since the last poll, by raylib key value. A tap whose press
    /// and release both fall between two polls (a quick key on a slow frame) shows only here.</summary>
    private readonly bool[] queuedPresses = new bool[512];
    private readonly List<int> queuedList = [];
    private bool cursorDisabled;
    private bool cursorHidden;

    // raylib starts the pointer's previous position at the window's corner, so the first delta is the
    // pointer's whole position: a mouse look reading it (with the cursor locked from the first frame)
    // would throw the view to its limit.
    private bool deltaStarted;

    public void Poll()
    {
        FrameThread.Assert("RaylibInputSource.Poll");
        typed.Clear();
        foreach (int key in queuedList) queuedPresses[key] = false;
        queuedList.Clear();
        for (int key = (int)Rl.GetKeyPressed(); key > 0; key = (int)Rl.GetKeyPressed())
        {
            if ((uint)key >= (uint)queuedPresses.Length || queuedPresses[key]) continue;
            queuedPresses[key] = true;
            queuedList.Add(key);
        }
        for (int codepoint = Rl.GetCharPressed(); codepoint > 0; codepoint = Rl.GetCharPressed())
        {
            if (Rune.IsValid(codepoint)) typed.Append(new Rune(codepoint).ToString());
        }
    }

    /// <summary>The raylib key in the position of <paramref name="key"/>.</summary>
    internal static KeyboardKey ToRaylib(KeyCode key) => keyMap[(int)key];

    public bool IsKeyHeld(KeyCode key) => Rl.IsKeyDown(keyMap[(int)key]);

    public bool WasKeyPressed(KeyCode key)
    {
        var raylibKey = keyMap[(int)key];
        return Rl.IsKeyPressed(raylibKey) || ((uint)raylibKey < (uint)queuedPresses.Length && queuedPresses[(int)raylibKey]);
    }

    public bool IsMouseButtonHeld(int button) => Rl.IsMouseButtonDown(buttonMap[button]);

    public bool WasMouseButtonPressed(int button) => Rl.IsMouseButtonPressed(buttonMap[button]);

    public Vector2 MousePosition => Rl.GetMousePosition();

    public Vector2 MouseDelta
    {
        get
        {
            var delta = Rl.GetMouseDelta();
            if (deltaStarted) return delta;
            // Until the pointer's first position arrives, the previous one is the corner.
            if (Rl.GetMousePosition() - delta != Vector2.Zero || delta != Vector2.Zero) deltaStarted = true;
            return Rl.GetMousePosition() - delta == Vector2.Zero ? Vector2.Zero : delta;
        }
    }

    public Vector2 MouseScrollDelta => Rl.GetMouseWheelMoveV();

    public int TouchCount => Math.Max(0, Rl.GetTouchPointCount());

    public TouchPoint GetTouch(int index) => new(Rl.GetTouchPointId(index), Rl.GetTouchPosition(index));

    public int ReadTypedText(Span<char> destination)
    {
        int count = Math.Min(destination.Length, typed.Length);
        typed.CopyTo(0, destination, count);
        return count;
    }

    // raylib cannot confine the cursor to the window, so Confined behaves as None.
    public void ApplyCursor(bool visible, CursorLockMode lockState)
    {
        if (lockState == CursorLockMode.Locked)
        {
            if (!cursorDisabled) Rl.DisableCursor();
            cursorDisabled = true;
            cursorHidden = true;
            return;
        }
        if (cursorDisabled)
        {
            Rl.EnableCursor();
            cursorDisabled = false;
            cursorHidden = false;
        }
        if (visible && cursorHidden) Rl.ShowCursor();
        else if (!visible && !cursorHidden) Rl.HideCursor();
        cursorHidden = !visible;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[KeyNames.Count];
        for (int i = 0; i < 26; i++) map[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
            map[(int)KeyCode.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        (KeyCode, KeyboardKey)[] named =
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.NumLock, KeyboardKey.NumLock),
            (KeyCode.ScrollLock, KeyboardKey.ScrollLock), (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        ];
        foreach (var (key, raylibKey) in named) map[(int)key] = raylibKey;
        return map;
    }
}

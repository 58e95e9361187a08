namespace Shatterbox.Engine.Inputs;

/// <summary>A physical key, independent of the keyboard layout (the key in the position of the
/// US layout's letter). <see cref="Input"/> also accepts the key names listed beside each value.</summary>
public enum KeyCode
{
    None = 0,

    // Letters: "a" … "z".
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    // Top-row digits: "0" … "9".
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,

    // Function keys: "f1" … "f12".
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Space,        // "space"
    Escape,       // "escape"
    Return,       // "return" or "enter"
    Tab,          // "tab"
    Backspace,    // "backspace"
    Insert,       // "insert"
    Delete,       // "delete"
    Home,         // "home"
    End,          // "end"
    PageUp,       // "page up"
    PageDown,     // "page down"
    UpArrow,      // "up"
    DownArrow,    // "down"
    LeftArrow,    // "left"
    RightArrow,   // "right"
    LeftShift,    // "left shift"
    RightShift,   // "right shift"
    LeftControl,  // "left ctrl"
    RightControl, // "right ctrl"
    LeftAlt,      // "left alt"
    RightAlt,     // "right alt"
    LeftSuper,    // "left super" (Windows / Command key)
    RightSuper,   // "right super"
    CapsLock,     // "caps lock"
    NumLock,      // "numlock"
    ScrollLock,   // "scroll lock"
    Print,        // "print screen"
    Pause,        // "pause"
    Menu,         // "menu"

    Minus,        // "-"
    Equals,       // "="
    LeftBracket,  // "["
    RightBracket, // "]"
    Backslash,    // "\"
    Semicolon,    // ";"
    Quote,        // "'"
    Comma,        // ","
    Period,       // "."
    Slash,        // "/"
    BackQuote,    // "`"

    // Numeric keypad: "[0]" … "[9]", "[.]", "[/]", "[*]", "[-]", "[+]", "[enter]", "[=]".
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
}

/*
 * Turns key names into KeyCode values through a table that a static initializer builds once.
 * Input's string queries and SimulatedInput's string overloads of Press and Release go through
 * Parse, and the resulting code indexes their per-key arrays. Those arrays and RaylibInputSource's
 * key map take their length from Count, so KeypadEquals has to remain the last KeyCode member.
 */
namespace Shatterbox.Engine.Inputs;

/// <summary>The key names accepted by <see cref="Input.GetKey(string)"/> and its siblings.
/// Names are matched without regard to case.</summary>
internal static class KeyNames
{
    /// <summary>One past the highest <see cref="KeyCode"/> value; sizes the per-key state arrays.</summary>
    public const int Count = (int)KeyCode.KeypadEquals + 1;

    private static readonly Dictionary<string, KeyCode> byName = Build();

    /// <summary>
    /// No name maps to KeyCode.None, so an unknown or empty name throws instead of reading slot 0.
    /// </summary>
    public static KeyCode Parse(string keyName)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        if (byName.TryGetValue(keyName, out var key)) return key;
        throw new ArgumentException($"\"{keyName}\" is not a key name (examples: \"a\", \"1\", \"space\", \"left shift\", \"f1\", \"up\")", nameof(keyName));
    }

    private static Dictionary<string, KeyCode> Build()
    {
        // The comparer makes "Left Shift" match "left shift"; spaces are not trimmed.
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        // Needs A to Z consecutive in the enum: i = 2 pairs "c" with KeyCode.A + 2, which is C.
        for (int i = 0; i < 26; i++) names[((char)('a' + i)).ToString()] = KeyCode.A + i;
        for (int i = 0; i < 10; i++)
        {
            names[((char)('0' + i)).ToString()] = KeyCode.Alpha0 + i;
            // The brackets keep the two digit rows apart: "7" is Alpha7, "[7]" is Keypad7.
            names[$"[{i}]"] = KeyCode.Keypad0 + i;
        }
        // Names count from 1 but offsets from 0: i = 11 pairs "f12" with F1 + 11.
        for (int i = 0; i < 12; i++) names[$"f{i + 1}"] = KeyCode.F1 + i;
        (string, KeyCode)[] named =
        [
            ("space", KeyCode.Space), ("escape", KeyCode.Escape), ("return", KeyCode.Return), ("enter", KeyCode.Return),
            ("tab", KeyCode.Tab), ("backspace", KeyCode.Backspace), ("insert", KeyCode.Insert), ("delete", KeyCode.Delete),
            ("home", KeyCode.Home), ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown),
            ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow), ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow),
            ("left shift", KeyCode.LeftShift), ("right shift", KeyCode.RightShift),
            ("left ctrl", KeyCode.LeftControl), ("right ctrl", KeyCode.RightControl),
            ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt),
            ("left super", KeyCode.LeftSuper), ("right super", KeyCode.RightSuper),
            ("caps lock", KeyCode.CapsLock), ("numlock", KeyCode.NumLock), ("scroll lock", KeyCode.ScrollLock),
            ("print screen", KeyCode.Print), ("pause", KeyCode.Pause), ("menu", KeyCode.Menu),
            ("-", KeyCode.Minus), ("=", KeyCode.Equals), ("[", KeyCode.LeftBracket), ("]", KeyCode.RightBracket),
            ("\\", KeyCode.Backslash), (";", KeyCode.Semicolon), ("'", KeyCode.Quote), (",", KeyCode.Comma),
            (".", KeyCode.Period), ("/", KeyCode.Slash), ("`", KeyCode.BackQuote),
            ("[.]", KeyCode.KeypadPeriod), ("[/]", KeyCode.KeypadDivide), ("[*]", KeyCode.KeypadMultiply),
            ("[-]", KeyCode.KeypadMinus), ("[+]", KeyCode.KeypadPlus), ("[enter]", KeyCode.KeypadEnter), ("[=]", KeyCode.KeypadEquals),
        ];
        // Assigning through the indexer lets a repeated name overwrite the earlier entry, where
        // Add would throw.
        foreach (var (name, key) in named) names[name] = key;
        return names;
    }
}

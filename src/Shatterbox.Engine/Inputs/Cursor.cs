using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Inputs;

/// <summary>The mouse cursor's visibility and lock. Main thread only. Changes are handed to the input
/// source at the next <see cref="Input.Update"/> (the start of the next frame). A locked cursor is
/// hidden whatever <see cref="visible"/> says.</summary>
public static class Cursor
{
    private static bool isVisible = true;
    private static CursorLockMode mode = CursorLockMode.None;

    public static bool visible
    {
        get => isVisible;
        set
        {
            FrameThread.Assert("Cursor.visible");
            if (isVisible == value) return;
            isVisible = value;
            Changed = true;
        }
    }

    public static CursorLockMode lockState
    {
        get => mode;
        set
        {
            FrameThread.Assert("Cursor.lockState");
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a cursor lock mode");
            if (mode == value) return;
            mode = value;
            Changed = true;
        }
    }

    /// <summary>Set when the state differs from what the source was last given.</summary>
    internal static bool Changed { get; set; } = true;

    internal static void Reset()
    {
        isVisible = true;
        mode = CursorLockMode.None;
        Changed = true;
    }
}

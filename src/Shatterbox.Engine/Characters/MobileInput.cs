using System.Numerics;

namespace Shatterbox.Engine.Characters;

/// <summary>The touch controls' side of the first-person kit. With <see cref="isMobile"/> on,
/// <see cref="FirstPersonMovement"/> and <see cref="CameraLook"/> read these values instead of the
/// keyboard and mouse; on-screen controls write them. Main thread only.</summary>
public static class MobileInput
{
    private static Vector2 move;
    private static Vector2 look;

    /// <summary>Read the on-screen controls instead of the keyboard and mouse.</summary>
    public static bool isMobile { get; set; }

    /// <summary>The movement stick while it is held: x to the right, y forward, each −1 to 1 (a longer
    /// vector counts as length 1); zero when released.</summary>
    public static Vector2 moveAxis
    {
        get => move;
        set => move = Finite(value, nameof(moveAxis));
    }

    /// <summary>Look movement gathered since <see cref="CameraLook"/> last took it, in the units of the
    /// "Mouse X" and "Mouse Y" axes (y up positive). Controls add to it; the camera look takes and
    /// clears it every frame.</summary>
    public static Vector2 lookDelta
    {
        get => look;
        set => look = Finite(value, nameof(lookDelta));
    }

    /// <summary>Set by a press of the jump control; <see cref="FirstPersonMovement"/> takes and clears it
    /// every frame, jumping if it stands on the ground, so a press made in the air is dropped as a key
    /// press would be.</summary>
    public static bool jumpPressed { get; set; }

    /// <summary>True while the run control is held.</summary>
    public static bool runHeld { get; set; }

    /// <summary>Back to the desktop defaults: off, nothing held, nothing pending.</summary>
    public static void Reset()
    {
        isMobile = false;
        move = look = Vector2.Zero;
        jumpPressed = false;
        runHeld = false;
    }

    private static Vector2 Finite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException($"{name} must be finite, got {value}.", name);
        return value;
    }
}

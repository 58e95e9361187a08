namespace Shatterbox.Engine.Inputs;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None = 0,
    /// <summary>The cursor is hidden and held in the window; only relative movement (<see cref="Input.mouseDelta"/>) arrives.</summary>
    Locked = 1,
    /// <summary>The cursor is kept inside the window. The raylib backend cannot confine a cursor and treats this as <see cref="None"/>.</summary>
    Confined = 2,
}

namespace Shatterbox.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Sky colour and depth: the camera that draws the world.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Depth only, over what was drawn before: a foreground camera whose layers (the
    /// first-person hand and weapon) are drawn after the world in a depth range of their own, so they
    /// never sink into a wall.</summary>
    Depth = 3,
}

namespace Shatterbox.Engine.Rendering;

/// <summary>The size of the drawing surface in pixels, updated by the render module every frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;

    public static int height { get; internal set; } = 720;

    public static System.Numerics.Vector2 size => new(width, height);
}

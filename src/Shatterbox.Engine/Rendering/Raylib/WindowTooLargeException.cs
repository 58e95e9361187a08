namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>The window asked for is larger than every display raylib reports; no window was opened.</summary>
public sealed class WindowTooLargeException(int width, int height, int largestWidth, int largestHeight)
    : ArgumentOutOfRangeException(null, $"a {width}x{height} window is larger than the largest display ({largestWidth}x{largestHeight})")
{
    public int LargestWidth { get; } = largestWidth;

    public int LargestHeight { get; } = largestHeight;
}

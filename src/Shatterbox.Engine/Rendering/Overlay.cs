using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Plain text and debug lines queued for the current frame only, drawn over and in the
/// 3D view by the render module (status lines, counters, gizmos).</summary>
public static class Overlay
{
    internal readonly record struct QueuedText(string Text, int X, int Y, int Size, Color Color);

    internal readonly record struct QueuedLine(System.Numerics.Vector3 Start, System.Numerics.Vector3 End, Color Color);

    internal static readonly List<QueuedText> Texts = [];
    internal static readonly List<QueuedLine> Lines = [];

    public static void AddText(string text, int x, int y, int size, Color color) => Texts.Add(new(text, x, y, size, color));

    public static void AddLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color) => Lines.Add(new(start, end, color));

    internal static void Clear()
    {
        Texts.Clear();
        Lines.Clear();
    }
}

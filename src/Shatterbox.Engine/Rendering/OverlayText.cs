using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>A line of text over the 3D view: pixel position of its top-left corner, font size in pixels.</summary>
public readonly record struct OverlayText(string Text, int X, int Y, int Size, Color Color);

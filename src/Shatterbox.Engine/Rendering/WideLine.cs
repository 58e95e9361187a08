using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>A line segment in world space with a width in world units and a colour at each end,
/// drawn as a camera-facing strip blended over the opaque scene. A backend may draw it as a plain
/// line where it would be thinner than a pixel, so distant beams stay visible.</summary>
public readonly record struct WideLine(Vector3 Start, Vector3 End, float StartWidth, float EndWidth, Color StartColor, Color EndColor);

using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>A line segment in world space, drawn depth-tested after the meshes.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

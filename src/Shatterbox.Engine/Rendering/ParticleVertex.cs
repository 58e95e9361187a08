using System.Numerics;
using System.Runtime.InteropServices;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>One particle to draw: a camera-facing square of side <see cref="Size"/> world units
/// centred on <see cref="Position"/> (world space), blended over the opaque scene.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct ParticleVertex(Vector3 Position, float Size, Color Color);

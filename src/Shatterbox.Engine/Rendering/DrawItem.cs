using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>One mesh to draw this frame with its local-to-world matrix (row-vector form, as built
/// by System.Numerics), a tint multiplied into the vertex colours and whether it casts shadows.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Color Tint, bool CastShadows);

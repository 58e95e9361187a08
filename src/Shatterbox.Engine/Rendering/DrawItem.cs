using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>One mesh to draw this frame with its local-to-world matrix (row-vector form, as built
/// by System.Numerics), a tint multiplied into the vertex colours, whether it casts shadows, and an
/// optional texture laid on along each face's main axis with its scale (xy) and offset (zw). A
/// <paramref name="Foreground"/> item is seen through <see cref="RenderFrame.ForegroundCamera"/>. An
/// item that is not <paramref name="Visible"/> lies outside the view and is in the frame only for the
/// shadow it casts into it.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Color Tint, bool CastShadows,
    Texture2D? Texture = null, Vector4 TextureScaleOffset = default, bool Foreground = false, bool Visible = true);

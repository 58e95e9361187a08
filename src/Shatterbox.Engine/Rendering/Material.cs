using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>How a renderer draws its mesh: the vertex colours multiplied by <see cref="color"/> and, when
/// <see cref="mainTexture"/> is set, by that texture. A shared asset: many renderers may point at one
/// material, and template copies share it; a renderer's <see cref="MeshRenderer.materials"/> gives it
/// copies of its own to change. Main thread only.</summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>A copy of <paramref name="source"/>'s settings; the texture is shared, not copied.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public string name { get; set; }

    /// <summary>The main colour, multiplied into the vertex colours (and the texture); alpha is kept.
    /// Channels above 1 brighten, which lets a tint lift dark vertex colours (a skin on a dark model);
    /// the lit result is clamped when drawn.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>The main texture, or null for none. Meshes carry no texture coordinates, so the texture
    /// is laid onto each face along the face's main axis in the mesh's own space, one repeat per unit
    /// (see <see cref="mainTextureScale"/>).</summary>
    public Texture2D? mainTexture { get; set; }

    /// <summary>Repeats of the main texture per unit of mesh space, per texture axis.</summary>
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Shift of the main texture, in repeats.</summary>
    public Vector2 mainTextureOffset { get; set; }

    /// <summary>Takes over colour, texture, scale and offset of <paramref name="source"/>; the name stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
    }

    public override string ToString() => name;
}

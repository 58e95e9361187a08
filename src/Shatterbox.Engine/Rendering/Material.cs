using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>How a renderer draws its mesh: the vertex colours multiplied by <see cref="color"/>.
/// A shared asset: many renderers may point at one material.</summary>
public sealed class Material(string name = "Material")
{
    public string name { get; set; } = name;

    public Color color { get; set; } = Color.White;
}

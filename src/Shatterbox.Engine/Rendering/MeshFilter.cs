using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Rendering;

/// <summary>The mesh slot of a scene object: the mesh its <see cref="MeshRenderer"/> draws.
/// The mesh is shared, not owned; whoever made it destroys it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }

    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}

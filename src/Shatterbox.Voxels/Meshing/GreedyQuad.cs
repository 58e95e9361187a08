namespace Shatterbox.Voxels.Meshing;

/// <summary>One merged rectangle of a sweep, kept instead of its vertices when the vertices are written
/// later straight into the mesh data: 24 bytes against 160 of vertex streams and 24 of indices.</summary>
internal struct GreedyQuad
{
    /// <summary>Plane index: the face lies between layers plane − 1 and plane of the sweep axis.</summary>
    public int plane;
    public int i, j, width, height;
    public byte color, normal;
}

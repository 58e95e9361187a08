namespace Shatterbox.Voxels.Meshing;

/// <summary>The size of a greedy mesh: quads, vertices (4 per quad), indices (6 per quad) and the
/// index width in bits (16 below 65000 vertices, else 32).</summary>
public readonly record struct MeshCounts(int quads, int vertices, int indices, int indexBits);

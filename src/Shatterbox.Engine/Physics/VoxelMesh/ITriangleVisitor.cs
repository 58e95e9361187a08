namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>Receives the triangles of a <see cref="TriangleBvh"/> box query; a struct so queries do not box.</summary>
internal interface ITriangleVisitor
{
    /// <returns>False to stop the query.</returns>
    bool Visit(int index, in TriangleBvh.Triangle triangle);
}

/*
 * Lets tests choose a mesher by MesherKind and get a finished mesh in one call, through Create,
 * Prepare and CreateMeshInstantly.
 */
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Voxels.Tests.Meshing;

public enum MesherKind
{
    Greedy,
    Triple,
}

internal static class MesherFactory
{
    public static IVoxMesher Create(MesherKind kind, float scale, VoxelData data) => kind switch
    {
        MesherKind.Greedy => new GreedyMesher(scale, data),
        _ => new TripleGreedyMesher(scale, data),
    };

    /// <summary>Builds a mesh of <paramref name="grid"/> at once and frees everything but the mesh.</summary>
    public static Mesh BuildInstantly(MesherKind kind, TestGrid grid, float scale = 1f)
    {
        using var data = grid.ToVoxelData();
        using var mesher = Create(kind, scale, data);
        mesher.Prepare(data);
        // The mesh is built before the using declarations unwind, which dispose the mesher first
        // and then the data it reads.
        return mesher.CreateMeshInstantly();
    }
}

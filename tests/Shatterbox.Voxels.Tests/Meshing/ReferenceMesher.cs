/*
 * Builds the expected mesh for the equivalence tests. For each axis d, Build walks the planes
 * between neighbouring cells, fills a mask with the visible faces of one plane, then covers that
 * mask with rectangles grown first along u and then along v. AddQuad appends each rectangle to the
 * lists of the Result. Quads come out by axis, plane, row and column, so changing the loop order
 * or the growth order changes the arrays that the optimised meshers are compared with.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Meshing;

/// <summary>The greedy sweep written as plainly as possible, cell by cell over a full face mask, to
/// check the optimised meshers against.</summary>
internal static class ReferenceMesher
{
    public sealed record Result(List<Vector3> Positions, List<Vector3> Normals, List<Color> Colors, List<int> Indices, Vector3 Center, Vector3 Size)
    {
        /// <summary>
        /// 64,999 vertices still count as 16-bit; 65,000 is the first total that needs 32-bit
        /// indices.
        /// </summary>
        public bool Uses32BitIndices => Positions.Count >= 65000;
    }

    public static Result Build(TestGrid grid, float scale) => Build(grid.Voxels, grid.Palette, grid.Length, scale);

    public static Result Build(Voxel[] voxels, Color[] palette, Int3 size, float scale)
    {
        var result = new Result([], [], [], [], default, default);
        int largest = Math.Max(size.x, Math.Max(size.y, size.z));
        // One buffer serves all three axes, so it is sized for the largest plane; entries are
        // packed with a row stride of size[u], not of largest.
        var mask = new Voxel[largest * largest];
        var empty = new Voxel(0, 0);
        for (int d = 0; d < 3; d++)
        {
            // The axes rotate: d = 1 gives u = 2 and v = 0.
            int u = (d + 1) % 3, v = (d + 2) % 3;
            var x = new int[3];
            var q = new int[3];
            q[d] = 1;
            // Starting one before the grid gives the outer faces of the first layer a plane of
            // their own, so size[d] + 1 planes are visited.
            x[d] = -1;
            while (x[d] < size[d])
            {
                int n = 0;
                for (x[v] = 0; x[v] < size[v]; x[v]++)
                {
                    for (x[u] = 0; x[u] < size[u]; x[u]++)
                    {
                        var current = x[d] >= 0 ? voxels[x[0] + (x[1] + x[2] * size.y) * size.x] : empty;
                        var next = x[d] < size[d] - 1 ? voxels[(x[0] + q[0]) + ((x[1] + q[1]) + (x[2] + q[2]) * size.y) * size.x] : empty;
                        // A face exists only between a solid and an empty cell. The second test is
                        // needed because solid cells may store active 1 or 2, which differ without
                        // having a face between them. Normal 2 marks a face of the current cell,
                        // pointing along +d, and normal 1 a face of the next cell, pointing along
                        // -d.
                        if (current.active == next.active || (current.active != 0 && next.active != 0)) mask[n] = new Voxel(0, 0);
                        else if (current.active != 0) mask[n] = new Voxel(current.color, 0, 2);
                        else mask[n] = new Voxel(next.color, 0, 1);
                        n++;
                    }
                }
                // Stepping before the quads are emitted makes x[d] the cell behind the plane: the
                // first plane goes from -1 to 0, and the half-cell shift below puts it at -0.5.
                x[d]++;
                n = 0;
                for (int j = 0; j < size[v]; j++)
                {
                    for (int i = 0; i < size[u];)
                    {
                        // Face entries also have active 0, so only the normal tells them from an
                        // empty entry.
                        if (mask[n].active == 0 && mask[n].normal == 0)
                        {
                            i++;
                            n++;
                            continue;
                        }
                        int w = 1;
                        while (i + w < size[u] && mask[n + w].Equals(mask[n])) w++;
                        int h = 1;
                        bool stop = false;
                        for (; j + h < size[v]; h++)
                        {
                            for (int k = 0; k < w; k++)
                            {
                                // Looks k cells along and h rows further on; one mismatch rejects
                                // the whole row, which keeps the quad a rectangle.
                                var e = mask[n + k + h * size[u]];
                                if (!(e.active == 0 && e.Equals(mask[n])))
                                {
                                    stop = true;
                                    break;
                                }
                            }
                            if (stop) break;
                        }
                        x[u] = i;
                        x[v] = j;
                        var du = new int[3];
                        var dv = new int[3];
                        du[u] = w;
                        dv[v] = h;
                        var bottomLeft = new Vector3(x[0], x[1], x[2]) - new Vector3(0.5f, 0.5f, 0.5f);
                        var duf = new Vector3(du[0], du[1], du[2]);
                        var dvf = new Vector3(dv[0], dv[1], dv[2]);
                        AddQuad(result, bottomLeft, bottomLeft + duf, bottomLeft + duf + dvf, bottomLeft + dvf, mask[n], q, palette, scale);
                        // Covered entries are erased so that later rows of the scan do not emit
                        // them again.
                        for (int l = 0; l < h; l++)
                        {
                            for (int k = 0; k < w; k++) mask[n + k + l * size[u]] = new Voxel(0, 0);
                        }
                        i += w;
                        // Moves with i, so that n stays equal to i + j * size[u].
                        n += w;
                    }
                }
            }
        }

        var max = new Vector3(-3.4028235e38f);
        var min = new Vector3(3.4028235e38f);
        foreach (var p in result.Positions)
        {
            max = new Vector3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
            min = new Vector3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
        }
        return result with { Center = min + (max - min) * 0.5f, Size = max - min };
    }

    private static void AddQuad(Result r, Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Voxel face, int[] axis, Color[] palette, float scale)
    {
        int s = face.normal == 2 ? -1 : 1;
        int b = r.Positions.Count;
        // For b = 0, s = 1 gives 0, 1, 3, 3, 2, 0 and s = -1 gives 0, 3, 1, 3, 0, 2: the winding
        // flips with the side the face looks to.
        r.Indices.AddRange([b, b - s + 2, b + s + 2, b + 3, b + s + 1, b - s + 1]);
        // Stored in another order than the parameters: vertex 1 lies along v from the first,
        // vertex 2 along u and vertex 3 along both. The indices rely on this.
        r.Positions.AddRange([bottomLeft * scale, bottomRight * scale, topLeft * scale, topRight * scale]);
        for (int k = 0; k < 4; k++)
        {
            r.Colors.Add(palette[face.color]);
            r.Normals.Add(new Vector3(-s * axis[0], -s * axis[1], -s * axis[2]));
        }
    }
}

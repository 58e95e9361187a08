using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Voxels.Objects;

// Which cells changed between the grid the shown mesh was built from and the next one, so the new mesh
// can say where it differs from the old: a collider swapping meshes then keeps the contacts of debris
// resting elsewhere on the object.
public partial class VoxelObjBase
{
    /// <summary>The cells changed since the last rebuild started; unknown after any change that is not
    /// a list of cleared cells (a new grid, a labelling pass).</summary>
    private struct SurfaceEdit
    {
        public bool Known;
        public bool Any;
        public Int3 Min, Max;
    }

    [NonCopied] private SurfaceEdit pendingEdit;

    /// <summary>Records cells set empty in the live grid (indices in <see cref="VoxelData.To1D"/> order).</summary>
    protected void NoteCellsCleared(ReadOnlySpan<int> indices)
    {
        if (!pendingEdit.Known || voxelData is null || indices.IsEmpty) return;
        Int3 length = voxelData.length;
        int rowLength = length.x, layerLength = length.x * length.y;
        Int3 min = pendingEdit.Any ? pendingEdit.Min : new Int3(int.MaxValue, int.MaxValue, int.MaxValue);
        Int3 max = pendingEdit.Any ? pendingEdit.Max : new Int3(int.MinValue, int.MinValue, int.MinValue);
        foreach (int index in indices)
        {
            int z = index / layerLength, rest = index - z * layerLength;
            int y = rest / rowLength, x = rest - y * rowLength;
            min = new Int3(Math.Min(min.x, x), Math.Min(min.y, y), Math.Min(min.z, z));
            max = new Int3(Math.Max(max.x, x), Math.Max(max.y, y), Math.Max(max.z, z));
        }
        pendingEdit = new SurfaceEdit { Known = true, Any = true, Min = min, Max = max };
    }

    /// <summary>Records the cells a labelling pass cleared: those with a label above 1.</summary>
    protected void NoteLooseCellsCleared(ReadOnlySpan<ushort> labels)
    {
        if (!pendingEdit.Known || voxelData is null) return;
        Span<int> batch = stackalloc int[256];
        int count = 0;
        for (int start = 0; start < labels.Length;)
        {
            // Loose cells are rare; the vector search skips the anchored and empty ones in bulk.
            int found = labels[start..].IndexOfAnyExceptInRange((ushort)0, (ushort)1);
            if (found < 0) break;
            batch[count++] = start + found;
            if (count == batch.Length)
            {
                NoteCellsCleared(batch);
                count = 0;
            }
            start += found + 1;
        }
        NoteCellsCleared(batch[..count]);
    }

    /// <summary>The grid changed in a way not tracked cell by cell: the next mesh is a new surface.</summary>
    protected void NoteGridReplaced() => pendingEdit = default;

    /// <summary>The edits the rebuild starting now will contain; tracking starts afresh from its grid.</summary>
    private SurfaceEdit TakeSurfaceEdit()
    {
        SurfaceEdit taken = pendingEdit;
        pendingEdit = new SurfaceEdit { Known = true };
        return taken;
    }

    /// <summary>Marks <paramref name="built"/> as an edit of the mesh shown now when only the cells of
    /// <paramref name="edit"/> changed in between. A cell's faces lie on its box, so the box of the
    /// changed cells (in mesh space, cell centres at whole voxels) holds every face that differs.</summary>
    private void MarkSurfaceEdit(Mesh? built, SurfaceEdit edit)
    {
        if (built is null || cMesh is null || cMesh.IsDestroyed || ReferenceEquals(built, cMesh) || !edit.Known || !edit.Any) return;
        float size = GetSingleVoxelSize();
        var min = new Vector3(edit.Min.x - 0.5f, edit.Min.y - 0.5f, edit.Min.z - 0.5f) * size;
        var max = new Vector3(edit.Max.x + 0.5f, edit.Max.y + 0.5f, edit.Max.z + 0.5f) * size;
        built.MarkAsEditOf(cMesh, Bounds.FromMinMax(min, max));
    }
}

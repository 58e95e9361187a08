using System.Numerics;

namespace Shatterbox.Voxels.Jobs.Destructors;

/// <summary>The per-cell test of a destruction shape, in cell coordinates.</summary>
internal interface ICellShape
{
    bool Contains(Vector3 point);
}

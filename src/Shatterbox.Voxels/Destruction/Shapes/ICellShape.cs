using System.Numerics;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>The per-cell test of a destruction shape, in cell coordinates.</summary>
internal interface ICellShape
{
    bool Contains(Vector3 point);
}

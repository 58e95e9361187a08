using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>The per-cell test of a destruction shape, in cell coordinates.</summary>
[CallableFromWorker]
internal interface ICellShape
{
    bool Contains(Vector3 point);
}

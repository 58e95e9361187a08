using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Lists the cells p with (p − c)·(p − c) ≤ r²; cells on the surface are inside.
/// <see cref="Execute()"/> sweeps only the sphere's bounding box, <see cref="Execute(int)"/> tests one
/// cell; both give the same ascending list.</summary>
[CallableFromWorker]
public struct SphereDestructorJob : IJob, IJobFor, ICellShape
{
    /// <summary>Appended to by the job; owned by the destructor.</summary>
    public NativeList<int> outputIndex;

    /// <summary>The centre c, in cells.</summary>
    public Vector3 targetPoint;

    /// <summary>r².</summary>
    public float getRadiusSqr;

    /// <summary>The grid's X and Y.</summary>
    public (int x, int y) indexLength;

    /// <summary>X·Y·Z, which gives the bounding-box sweep the grid's depth.</summary>
    public int cellCount;

    public void Execute() => CellSweep.Run(ref this, targetPoint, targetPoint, Math.Sqrt(getRadiusSqr), indexLength, cellCount, outputIndex);

    public void Execute(int index)
    {
        if (Contains(To3D(index))) outputIndex.Add(index);
    }

    public readonly Vector3 To3D(int index) => CellSweep.To3D(index, indexLength);

    public readonly bool Contains(Vector3 point)
    {
        float dx = point.X - targetPoint.X, dy = point.Y - targetPoint.Y, dz = point.Z - targetPoint.Z;
        return dx * dx + dy * dy + dz * dz <= getRadiusSqr;
    }
}

using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Lists the cells p with |p − c| ≤ h on every axis of the grid; cells on the faces are inside.
/// <see cref="Execute()"/> sweeps only the cube's cells, <see cref="Execute(int)"/> tests one cell; both
/// give the same ascending list.</summary>
[CallableFromWorker]
public struct CubeDestructorJob : IJob, IJobFor, ICellShape
{
    /// <summary>Appended to by the job; owned by the destructor.</summary>
    public NativeList<int> outputIndex;

    /// <summary>The centre c, in cells.</summary>
    public Vector3 targetPoint;

    /// <summary>The half edge length h.</summary>
    public float cubeHalfExtend;

    /// <summary>The grid's X and Y.</summary>
    public (int x, int y) indexLength;

    /// <summary>X·Y·Z, which gives the bounding-box sweep the grid's depth.</summary>
    public int cellCount;

    public void Execute() => CellSweep.Run(ref this, targetPoint, targetPoint, cubeHalfExtend, indexLength, cellCount, outputIndex);

    public void Execute(int index)
    {
        if (Contains(To3D(index))) outputIndex.Add(index);
    }

    public readonly Vector3 To3D(int index) => CellSweep.To3D(index, indexLength);

    public readonly bool Contains(Vector3 point) =>
        MathF.Abs(point.X - targetPoint.X) <= cubeHalfExtend
        && MathF.Abs(point.Y - targetPoint.Y) <= cubeHalfExtend
        && MathF.Abs(point.Z - targetPoint.Z) <= cubeHalfExtend;
}

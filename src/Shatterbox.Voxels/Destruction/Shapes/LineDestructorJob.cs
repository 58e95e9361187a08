using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Lists the cells within the radius of a segment: a capsule with half-spheres at both ends; a
/// segment of zero length acts as a sphere around its start. <see cref="Execute()"/> sweeps only the
/// capsule's bounding box, <see cref="Execute(int)"/> tests one cell; both give the same ascending list.</summary>
[CallableFromWorker]
public struct LineDestructorJob : IJob, IJobFor, ICellShape
{
    /// <summary>Appended to by the job; owned by the destructor.</summary>
    public NativeList<int> outputIndex;

    public Vector3 startPoint;

    public Vector3 endPoint;

    /// <summary>The squared radius around the segment.</summary>
    public float radiusSqr;

    /// <summary>The grid's X and Y.</summary>
    public (int x, int y) indexLength;

    /// <summary>X·Y·Z, which gives the bounding-box sweep the grid's depth.</summary>
    public int cellCount;

    public void Execute() => CellSweep.Run(ref this, startPoint, endPoint, Math.Sqrt(radiusSqr), indexLength, cellCount, outputIndex);

    public void Execute(int index)
    {
        if (Contains(To3D(index))) outputIndex.Add(index);
    }

    public readonly Vector3 To3D(int index) => CellSweep.To3D(index, indexLength);

    public readonly bool Contains(Vector3 point) => IsPointWithinRadius(point, startPoint, endPoint, radiusSqr);

    /// <summary>Whether the nearest point of the segment lies within the radius. The segment parameter
    /// is clamped to [0, 1]; NaN (a segment of zero length) counts as 1.</summary>
    public static bool IsPointWithinRadius(Vector3 point, Vector3 start, Vector3 end, float radiusSqr)
    {
        float dx = end.X - start.X, dy = end.Y - start.Y, dz = end.Z - start.Z;
        float px = point.X - start.X, py = point.Y - start.Y, pz = point.Z - start.Z;
        float t = (px * dx + py * dy + pz * dz) / (dx * dx + dy * dy + dz * dz);
        if (t > 1f || float.IsNaN(t)) t = 1f;
        if (t < 0f) t = 0f;
        float ox = point.X - (start.X + dx * t), oy = point.Y - (start.Y + dy * t), oz = point.Z - (start.Z + dz * t);
        return ox * ox + oy * oy + oz * oz <= radiusSqr;
    }
}

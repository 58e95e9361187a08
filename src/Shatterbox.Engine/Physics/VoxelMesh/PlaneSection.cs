using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>The cross-section of a convex point cloud with a plane, as points whose convex hull it is:
/// the corners on the plane and the crossings of the segments joining a corner in front of it with one
/// behind it (the section of a hull is the hull of those). A face in that plane which the section lies
/// wholly beside cannot touch the cloud, without any iterative narrow phase.</summary>
[CallableFromWorker]
[SkipLocalsInit] // the heights are written before they are read
internal static class PlaneSection
{
    /// <summary>Crossings kept: enough for a cloud of 16 corners cut in half.</summary>
    public const int Capacity = 64;

    /// <summary>Largest cloud measured (more corners: −1).</summary>
    private const int MaxCorners = 64;

    /// <summary>Writes the section of the cloud <paramref name="corners"/> with the plane of unit normal
    /// <paramref name="n"/> at <paramref name="offset"/> to <paramref name="section"/> and returns its
    /// point count: 0 when the cloud does not reach the plane, −1 when it has more than
    /// <see cref="MaxCorners"/> corners or its section more points than <paramref name="section"/> holds.</summary>
    public static int Of(ReadOnlySpan<JVector> corners, JVector n, float offset, Span<JVector> section)
    {
        if (corners.Length > MaxCorners) return -1;
        Span<float> height = stackalloc float[MaxCorners];
        int front = 0, behind = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            float h = JVector.Dot(corners[i], n) - offset;
            height[i] = h;
            if (h > 0) front++;
            else if (h < 0) behind++;
        }
        int onPlane = corners.Length - front - behind;
        if (front * behind + onPlane > section.Length) return -1;
        int count = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            float hi = height[i];
            if (hi == 0)
            {
                section[count++] = corners[i];
                continue;
            }
            if (hi < 0) continue;
            for (int j = 0; j < corners.Length; j++)
            {
                float hj = height[j];
                if (hj >= 0) continue;
                section[count++] = corners[i] + (corners[j] - corners[i]) * (hi / (hi - hj));
            }
        }
        return count;
    }

    /// <summary>How far outside an edge every point must lie: a shape touching a face's edge, or a face
    /// a rounding step off the plane the section was taken in, is left to the narrow phase.</summary>
    public const float Slack = 1e-4f;

    /// <summary>Whether the points <paramref name="section"/> (in the plane of <paramref name="polygon"/>)
    /// lie wholly outside one edge of the convex polygon, counter-clockwise around <paramref name="n"/>, by
    /// more than <see cref="Slack"/>, so the convex set they span misses it; true when there are none.</summary>
    public static bool Misses(ReadOnlySpan<JVector> section, ReadOnlySpan<JVector> polygon, JVector n)
    {
        if (section.Length == 0) return true;
        for (int e = 0; e < polygon.Length; e++)
        {
            JVector a = polygon[e], b = polygon[e + 1 == polygon.Length ? 0 : e + 1];
            JVector inward = JVector.Cross(n, b - a);
            float limit = -Slack * inward.Length();
            bool allOutside = true;
            for (int i = 0; i < section.Length && allOutside; i++)
                allOutside = JVector.Dot(section[i] - a, inward) < limit;
            if (allOutside) return true;
        }
        return false;
    }
}

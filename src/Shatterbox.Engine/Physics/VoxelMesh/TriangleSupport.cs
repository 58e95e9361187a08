/*
 * Answers collision queries on a single triangle straight from its three corners: the farthest
 * corner along a direction, or their average as an interior point.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>Support map of one mesh triangle for Jitter's narrow phase.</summary>
[CallableFromWorker]
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float a = JVector.Dot(A, direction), b = JVector.Dot(B, direction), c = JVector.Dot(C, direction);
        // Ties go to the earlier corner: dots 2, 2, 1 give A. Only their order matters, so the
        // direction need not be unit length.
        result = a >= b ? (a >= c ? A : C) : (b >= c ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>Conversions between System.Numerics and Jitter2's math types (same layout, plain copies).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Exactly no turn: transforms by it may be skipped without changing a bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIdentity(in JQuaternion q) => q.X == 0 && q.Y == 0 && q.Z == 0 && q.W == 1;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static void RequireFinite(Vector3 v, string name)
    {
        if (!IsFinite(v)) throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }

    /// <summary>The world box around the box (<paramref name="min"/>, <paramref name="max"/>) of a frame
    /// at <paramref name="position"/> turned by <paramref name="orientation"/>.</summary>
    public static JBoundingBox TransformBox(Vector3 min, Vector3 max, JVector position, JQuaternion orientation)
    {
        Vector3 center = (min + max) * 0.5f, extents = (max - min) * 0.5f;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(orientation.ToN());
        Vector3 wc = Vector3.Transform(center, m) + position.ToN();
        Vector3 we = new(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new JBoundingBox((wc - we).ToJ(), (wc + we).ToJ());
    }
}

using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Box tests shared by the render module (whole renderers) and the backends (mesh runs).</summary>
internal static class Culling
{
    /// <summary>The world box around the mesh-space box from <paramref name="min"/> to <paramref name="max"/>
    /// under <paramref name="world"/> (row-vector form), widened by a hair so rounding in stored bounds
    /// never culls a face that touches them.</summary>
    public static void WorldBounds(Vector3 min, Vector3 max, in Matrix4x4 world, out Vector3 worldMin, out Vector3 worldMax)
    {
        Vector3 center = Vector3.Transform((min + max) * 0.5f, world);
        Vector3 half = (max - min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        extent += new Vector3(1e-4f) * (1f + MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
        worldMin = center - extent;
        worldMax = center + extent;
    }

    public static float LargestSide(Vector3 min, Vector3 max) => MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));

    /// <summary>True when every triangle of a run facing <paramref name="facing"/> inside the mesh-space
    /// box from <paramref name="min"/> to <paramref name="max"/> turns its back to an eye at
    /// <paramref name="eye"/> (mesh space, perspective view): the eye lies behind the plane of the run's
    /// nearest face, so culling of back faces would drop them all after their vertices were shaded.
    /// An eye within rounding of that plane keeps the run. Mixed runs are never culled.</summary>
    public static bool FacesAway(RunFacing facing, Vector3 min, Vector3 max, Vector3 eye) => facing switch
    {
        RunFacing.PositiveX => eye.X < min.X - Slack(min.X),
        RunFacing.NegativeX => eye.X > max.X + Slack(max.X),
        RunFacing.PositiveY => eye.Y < min.Y - Slack(min.Y),
        RunFacing.NegativeY => eye.Y > max.Y + Slack(max.Y),
        RunFacing.PositiveZ => eye.Z < min.Z - Slack(min.Z),
        RunFacing.NegativeZ => eye.Z > max.Z + Slack(max.Z),
        _ => false,
    };

    private static float Slack(float plane) => 1e-5f * (1f + MathF.Abs(plane));

    /// <summary>The facing of one triangle: an axis direction when its winding normal has exactly no part
    /// along the other two axes (voxel faces, boxes), else mixed.</summary>
    public static RunFacing FacingOf(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.Y == 0 && n.Z == 0 && n.X != 0) return n.X > 0 ? RunFacing.PositiveX : RunFacing.NegativeX;
        if (n.X == 0 && n.Z == 0 && n.Y != 0) return n.Y > 0 ? RunFacing.PositiveY : RunFacing.NegativeY;
        if (n.X == 0 && n.Y == 0 && n.Z != 0) return n.Z > 0 ? RunFacing.PositiveZ : RunFacing.NegativeZ;
        return RunFacing.Mixed;
    }
}

using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>OpenGL-style projection matrices (clip z from −1 to 1, view space looking along −z),
/// in System.Numerics row-vector form: clip = view × matrix.</summary>
internal static class ClipSpace
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * (MathF.PI / 360f));
        float range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (near + far) / range, -1,
            0, 0, 2f * near * far / range, 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>World to view space for an eye at <paramref name="position"/> whose local axes are
    /// <paramref name="right"/>, <paramref name="up"/> and <paramref name="forward"/> (unit, orthogonal).
    /// Forward maps to −z, so a left-handed world becomes a right-handed view space; the mirror
    /// flips screen winding, which the backends account for when culling.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(right, position), -Vector3.Dot(up, position), Vector3.Dot(forward, position), 1);

    /// <summary>Share of the depth range kept for foreground geometry, at its near end.</summary>
    public const float ForegroundDepthShare = 0.005f;

    /// <summary><paramref name="projection"/> with its depth squeezed into the nearest
    /// <see cref="ForegroundDepthShare"/> of the range, so what it draws lies in front of anything the
    /// full-range projection draws beyond about its near plane, while keeping its own depth order.</summary>
    public static Matrix4x4 InFrontDepthRange(in Matrix4x4 projection)
    {
        // z_ndc' = share · z_ndc − (1 − share): z' = share · z − (1 − share) · w in clip space.
        var squeeze = Matrix4x4.Identity;
        squeeze.M33 = ForegroundDepthShare;
        squeeze.M43 = 0f;
        squeeze.M34 = 0f;
        squeeze.M44 = 1f;
        var result = projection * squeeze;
        // Row-vector form: column 3 is z, column 4 is w.
        result.M13 -= (1f - ForegroundDepthShare) * projection.M14;
        result.M23 -= (1f - ForegroundDepthShare) * projection.M24;
        result.M33 -= (1f - ForegroundDepthShare) * projection.M34;
        result.M43 -= (1f - ForegroundDepthShare) * projection.M44;
        return result;
    }
}

using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Places the sun's orthographic shadow camera around the part of the view frustum that
/// receives shadows.</summary>
internal static class ShadowFit
{
    /// <summary>Extra depth behind the fitted sphere, toward the light, so casters outside the view
    /// (a tower behind the player) still throw their shadow into it.</summary>
    public const float CasterMargin = 80f;

    /// <summary>World-to-light-clip matrix (row-vector form, OpenGL depth range). The fitted sphere
    /// encloses the view frustum from the near plane to <paramref name="distance"/>; its size does not
    /// change as the camera turns, and its centre snaps to whole shadow-map texels, so shadow edges
    /// stay still while the camera moves. <paramref name="worldTexel"/> is the world size of a texel.</summary>
    public static Matrix4x4 LightViewProjection(in CameraView camera, float aspect, Vector3 lightDirection, float distance, int mapSize, out float worldTexel)
    {
        Vector3 dir = Vector3.Normalize(lightDirection);
        float near = camera.NearClip;
        float far = MathF.Max(MathF.Min(distance, camera.FarClip), near + 0.01f);
        float tanHalf = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        float diagonal = tanHalf * MathF.Sqrt(1f + aspect * aspect);
        // Sphere through the near and far corner rings of the frustum slice, centre on the view axis.
        float nearCorner = near * diagonal, farCorner = far * diagonal;
        float c = (far * far + farCorner * farCorner - near * near - nearCorner * nearCorner) / (2f * (far - near));
        c = Math.Clamp(c, near, far);
        float radius = MathF.Sqrt((far - c) * (far - c) + farCorner * farCorner);
        radius = MathF.Max(radius, MathF.Sqrt((c - near) * (c - near) + nearCorner * nearCorner));
        Vector3 center = camera.Position + camera.Forward * c;

        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, dir));
        Vector3 lightUp = Vector3.Cross(dir, right);

        worldTexel = 2f * radius / mapSize;
        float x = MathF.Floor(Vector3.Dot(center, right) / worldTexel) * worldTexel;
        float y = MathF.Floor(Vector3.Dot(center, lightUp) / worldTexel) * worldTexel;
        float z = Vector3.Dot(center, dir);
        Vector3 snapped = right * x + lightUp * y + dir * z;

        Vector3 eye = snapped - dir * (radius + CasterMargin);
        Matrix4x4 view = ClipSpace.View(eye, right, lightUp, dir);
        return view * ClipSpace.Orthographic(radius, radius, 0f, 2f * radius + CasterMargin);
    }
}

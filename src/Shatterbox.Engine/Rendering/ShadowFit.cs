using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Places the sun's orthographic shadow camera around the part of the view frustum that
/// receives shadows.</summary>
internal static class ShadowFit
{
    /// <summary>Extra depth behind the fitted sphere, toward the light, so casters outside the view
    /// (a tower behind the player) still throw their shadow into it.</summary>
    public const float CasterMargin = 80f;

    /// <summary>The shadow camera's centre moves in steps of this many shadow-map texels (an eighth of the
    /// map's half-width at 2048 texels; a sixteenth of the width of smaller maps), so small turns and steps of the view leave it where it was and a
    /// kept map stays valid.</summary>
    public const int StepTexels = 128;

    /// <summary>World-to-light-clip matrix (row-vector form, OpenGL depth range). The fitted sphere
    /// encloses the view frustum from the near plane to <paramref name="distance"/>; its size does not
    /// change as the camera turns. Its centre snaps, in light space, to a grid of
    /// <see cref="StepTexels"/> texels, and the box grows by half a step so it still holds the whole
    /// sphere wherever the centre snapped to: shadow edges stay still while the camera moves, and the
    /// matrix is the same for every view whose centre falls in the same step. <paramref name="worldTexel"/>
    /// is the world size of a texel.</summary>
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

        // Rounding moves the centre by at most half a step on each light axis. With the half-extent
        // r + step / 2 and step = 2 * half-extent * stepTexels / mapSize, the half-extent is
        // r / (1 - stepTexels / mapSize); a step is a whole number of texels. Small maps take smaller steps.
        int stepTexels = Math.Clamp(mapSize / 16, 1, StepTexels);
        float half = radius / (1f - (float)stepTexels / mapSize);
        worldTexel = 2f * half / mapSize;
        float step = worldTexel * stepTexels;
        Vector3 snapped = right * Snap(Vector3.Dot(center, right), step)
            + lightUp * Snap(Vector3.Dot(center, lightUp), step)
            + dir * Snap(Vector3.Dot(center, dir), step);

        Vector3 eye = snapped - dir * (half + CasterMargin);
        Matrix4x4 view = ClipSpace.View(eye, right, lightUp, dir);
        return view * ClipSpace.Orthographic(half, half, 0f, 2f * half + CasterMargin);
    }

    private static float Snap(float value, float step) => MathF.Round(value / step) * step;
}

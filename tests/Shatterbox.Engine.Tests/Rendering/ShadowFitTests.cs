/*
 * Checks the matrix that ShadowFit builds for drawing the shadow map from the light. One test
 * projects points of the camera's view through it and expects them inside the map; the other turns
 * the camera slowly and expects the matrix to stay the same for many frames, then jump by whole
 * steps. The second keeps everything but position and yaw fixed through the Fit helper.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class ShadowFitTests
{
    [Theory]
    [InlineData(0, 0, -0.4f, -1, 0.6f)]
    [InlineData(120, 30, 0, -1, 0)]
    [InlineData(-45, -20, 1, -0.2f, 0)]
    [InlineData(7.3f, -11, -0.4f, -1, 0.6f)]
    [InlineData(203, 4, -0.4f, -1, 0.6f)]
    [InlineData(331, -33, 0.3f, -1, -0.5f)]
    public void ShadowedPartOfTheViewLiesInsideTheShadowMap(float yaw, float pitch, float lx, float ly, float lz)
    {
        // The position is off the origin, so a fit that ignored where the camera stands would
        // fail.
        var camera = new CameraView
        {
            Position = new Vector3(10, 5, -3),
            Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0),
        };
        var viewport = new Vector2(1600, 900);
        var light = new Vector3(lx, ly, lz);
        Matrix4x4 lightVP = ShadowFit.LightViewProjection(camera, viewport.X / viewport.Y, light, 50, 2048, out float texel);
        Assert.True(texel > 0);
        // Three depths with four screen corners each give twelve points. The view volume is
        // convex, so its near and far corners bound all that lies between them.
        foreach (float depth in new[] { camera.NearClip, 25f, 50f })
            foreach (var corner in new[] { Vector2.Zero, viewport, new Vector2(viewport.X, 0), new Vector2(0, viewport.Y) })
            {
                Vector3 world = camera.ScreenToWorldPoint(new Vector3(corner, depth), viewport);
                Vector4 clip = Vector4.Transform(new Vector4(world, 1), lightVP);
                Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
                Assert.True(MathF.Abs(ndc.X) <= 1 && MathF.Abs(ndc.Y) <= 1 && MathF.Abs(ndc.Z) <= 1, $"{world} fell outside the shadow map at {ndc}");
            }
        // A caster up toward the light, beyond the view, still lands inside the depth range.
        Vector3 caster = camera.Position - Vector3.Normalize(light) * 20f;
        // Only depth is checked here: the caster may lie outside the view, but if its depth were
        // cut off its shadow would be lost.
        Vector4 c = Vector4.Transform(new Vector4(caster, 1), lightVP);
        Assert.InRange(c.Z / c.W, -1f, 1f);
    }

    private static readonly Vector3 sun = new(-0.4f, -1, 0.6f);

    /// <summary>
    /// Pitch, aspect, light, distance and map size are constant, so two results can differ only
    /// through position and yaw.
    /// </summary>
    private static Matrix4x4 Fit(Vector3 position, float yawDegrees, out float texel) =>
        ShadowFit.LightViewProjection(new CameraView
        {
            Position = position,
            Rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, -0.2f, 0),
        }, 16f / 9f, sun, 60, 2048, out texel);

    [Fact]
    public void SmallTurnsKeepTheShadowCameraAndLargerOnesMoveItByWholeSteps()
    {
        Vector3 position = new(3, 4, -7);
        Matrix4x4 first = Fit(position, 0, out _);
        var seen = new List<Matrix4x4> { first };
        // 0.05 degrees a frame for 20 degrees: the centre, 60 units ahead, travels about 21 units.
        for (int i = 1; i <= 400; i++)
        {
            Matrix4x4 fit = Fit(position, i * 0.05f, out _);
            // Matrices are compared exactly, so even a tiny drift between steps would add an entry
            // on every frame and break the upper limit below.
            if (fit != seen[^1]) seen.Add(fit);
        }
        Assert.InRange(seen.Count, 2, 10);
        // Every change shifts the map by a whole number of steps across the light's axes.
        foreach (Matrix4x4 fit in seen)
        {
            // With the light's direction and the map's scale unchanged, two fits differ by a shift
            // alone, so following one fixed world point is enough. A clip shift of 2 * StepTexels
            // / 2048 comes out as exactly 1 step.
            Vector4 origin = Vector4.Transform(new Vector4(Vector3.Zero, 1), fit);
            Vector4 reference = Vector4.Transform(new Vector4(Vector3.Zero, 1), first);
            // Clip x and y span the map's width (2048 texels) over 2 units.
            float shiftX = (origin.X - reference.X) / 2f * 2048 / ShadowFit.StepTexels;
            float shiftY = (origin.Y - reference.Y) / 2f * 2048 / ShadowFit.StepTexels;
            Assert.Equal(MathF.Round(shiftX), shiftX, 0.01f);
            Assert.Equal(MathF.Round(shiftY), shiftY, 0.01f);
        }
    }
}

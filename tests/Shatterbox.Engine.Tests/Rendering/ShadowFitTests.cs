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
    public void ShadowedPartOfTheViewLiesInsideTheShadowMap(float yaw, float pitch, float lx, float ly, float lz)
    {
        var camera = new CameraView
        {
            Position = new Vector3(10, 5, -3),
            Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0),
        };
        var viewport = new Vector2(1600, 900);
        var light = new Vector3(lx, ly, lz);
        Matrix4x4 lightVP = ShadowFit.LightViewProjection(camera, viewport.X / viewport.Y, light, 50, 2048, out float texel);
        Assert.True(texel > 0);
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
        Vector4 c = Vector4.Transform(new Vector4(caster, 1), lightVP);
        Assert.InRange(c.Z / c.W, -1f, 1f);
    }
}

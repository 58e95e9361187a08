/*
 * Pins down how a camera turns world points into screen points and back, and how its matrices and
 * clip-space depth agree with that. Screen points are pixels from the top left, with the distance
 * along the camera's forward axis in Z. Most tests place a camera with Turned, convert a point
 * against the shared 1280 × 720 viewport and compare through Near. The last test leaves the camera
 * aside and checks the depth range that ClipSpace reserves for foreground drawing.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class CameraViewTests
{
    private static readonly Vector2 viewport = new(1280, 720);

    /// <summary>
    /// Takes degrees and converts them to the radians that Quaternion expects. With +Z as forward,
    /// a positive yaw turns the view toward +X and a positive pitch turns it down toward −Y.
    /// </summary>
    private static CameraView Turned(float yawDegrees, float pitchDegrees, Vector3 position) => new()
    {
        Position = position,
        Rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0),
    };

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three components together;
    /// for screen points that mixes pixels with depth units.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void DefaultsMatchTheEngineCamera()
    {
        var camera = new CameraView();
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.1f, camera.NearClip);
        Assert.Equal(1000f, camera.FarClip);
        Near(Vector3.UnitZ, camera.Forward);
        Near(Vector3.UnitX, camera.Right);
        Near(Vector3.UnitY, camera.Up);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(90, 0, 1, 2, 3)]
    [InlineData(-35, 20, -4, 1, 7)]
    public void PointStraightAheadMapsToTheCentreAtItsDistance(float yaw, float pitch, float x, float y, float z)
    {
        CameraView camera = Turned(yaw, pitch, new Vector3(x, y, z));
        // Moving 25 units along Forward must give the middle of the viewport, (640, 360), and a
        // depth of 25 whatever the position and rotation.
        Vector3 screen = camera.WorldToScreenPoint(camera.Position + camera.Forward * 25f, viewport);
        Near(new Vector3(640, 360, 25), screen);
    }

    [Fact]
    public void ScreenAxesPointRightAndDown()
    {
        var camera = new CameraView();
        Vector3 right = camera.WorldToScreenPoint(new Vector3(1, 0, 10), viewport);
        Vector3 above = camera.WorldToScreenPoint(new Vector3(0, 1, 10), viewport);
        Vector3 behind = camera.WorldToScreenPoint(new Vector3(0, 0, -5), viewport);
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f, $"a point to the right went to {right}");
        Assert.True(above.Y < 360 && MathF.Abs(above.X - 640) < 1e-3f, $"a point above went to {above}");
        // A point behind the camera is not rejected: it comes back with a negative depth, and that
        // sign is what tells it from a visible point.
        Assert.Equal(-5f, behind.Z, 4);
    }

    [Fact]
    public void TopOfTheFieldOfViewMapsToTheTopEdge()
    {
        var camera = new CameraView { FieldOfView = 90 };
        // tan(45°) = 1: at distance 10 the top edge is 10 up, the right edge 10 × aspect across.
        Near(new Vector3(640, 0, 10), camera.WorldToScreenPoint(new Vector3(0, 10, 10), viewport));
        // The horizontal reach follows from the aspect ratio: 10 × 1280 / 720 ≈ 17.78 units across
        // at distance 10 lands on x = 1280.
        Near(new Vector3(1280, 360, 10), camera.WorldToScreenPoint(new Vector3(10 * 1280f / 720f, 0, 10), viewport));
    }

    [Fact]
    public void RayThroughTheCentreIsForwardFromTheNearPlane()
    {
        CameraView camera = Turned(30, -10, new Vector3(3, 4, 5));
        Ray ray = camera.ScreenPointToRay(new Vector2(640, 360), viewport);
        Near(camera.Forward, ray.Direction, 1e-5f);
        // The ray starts on the near plane, 0.1 in front of the camera by default, and not at the
        // camera's position.
        Near(camera.Position + camera.Forward * camera.NearClip, ray.Origin, 1e-5f);
        Assert.Equal(1f, ray.Direction.Length(), 5);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1280, 0)]
    [InlineData(0, 720)]
    [InlineData(1280, 720)]
    [InlineData(100, 650)]
    public void ScreenRayPassesThroughTheWorldPointItCameFrom(float sx, float sy)
    {
        CameraView camera = Turned(-60, 15, new Vector3(-2, 8, 1));
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 40), viewport);
        // The round trip is compared in pixels, where small float errors in the world point are
        // magnified, so the tolerance is wider than the default.
        Near(new Vector3(sx, sy, 40), camera.WorldToScreenPoint(world, viewport), 1e-2f);
        Ray ray = camera.ScreenPointToRay(new Vector2(sx, sy), viewport);
        // Projecting onto the unit direction gives the ray's closest approach to the point, so the
        // distance checked next is how far the ray misses it sideways.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void ProjectionAgreesWithScreenConversion()
    {
        CameraView camera = Turned(10, 5, new Vector3(1, 2, 3));
        var world = new Vector3(4, 3, 20);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product and the projection second.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(viewport.X / viewport.Y));
        Vector3 screen = camera.WorldToScreenPoint(world, viewport);
        // Dividing by W gives −1…1, which is shifted and scaled to 0…1280. The Y line subtracts
        // instead because clip space points up while screen rows count down.
        Assert.Equal(screen.X, (clip.X / clip.W + 1) * 0.5f * viewport.X, 2);
        Assert.Equal(screen.Y, (1 - clip.Y / clip.W) * 0.5f * viewport.Y, 2);
        // The projection leaves the view distance in W, which is why it equals the screen point's
        // Z.
        Assert.Equal(screen.Z, clip.W, 3);
        // Near plane at depth −1, far plane at +1.
        Vector4 nearPoint = Vector4.Transform(new Vector4(camera.Position + camera.Forward * camera.NearClip, 1), camera.ViewMatrix * camera.ProjectionMatrix(1));
        // Both points lie on the view axis, so the aspect ratio of 1 has no influence on their
        // depth.
        Vector4 farPoint = Vector4.Transform(new Vector4(camera.Position + camera.Forward * camera.FarClip, 1), camera.ViewMatrix * camera.ProjectionMatrix(1));
        Assert.Equal(-1f, nearPoint.Z / nearPoint.W, 3);
        Assert.Equal(1f, farPoint.Z / farPoint.W, 3);
    }

    [Fact]
    public void BadInputIsRejected()
    {
        var camera = new CameraView();
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.WorldToScreenPoint(Vector3.One, new Vector2(0, 720)));
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.ProjectionMatrix(0));
        Assert.Throws<InvalidOperationException>(() => new CameraView { NearClip = 5, FarClip = 1 }.ScreenPointToRay(Vector2.Zero, viewport));
        // A zero vector has no direction to scale to unit length.
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void TheForegroundDepthRangeKeepsItsOrderInFrontOfTheWorld()
    {
        var projection = ClipSpace.Perspective(60f, 1.5f, 0.05f, 100f);
        var squeezed = ClipSpace.InFrontDepthRange(projection);
        static float Depth(in Matrix4x4 p, float distance)
        {
            // The view looks along −z.
            var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), p);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, Depth(squeezed, 0.05f), 4);
        // The whole depth range is 2 long, from −1 to 1, so the foreground's far plane ends at its
        // share of 2 above −1.
        Assert.Equal(-1f + 2f * ClipSpace.ForegroundDepthShare, Depth(squeezed, 100f), 4);
        Assert.True(Depth(squeezed, 0.3f) < Depth(squeezed, 0.6f));
        // Anything of the world a hand's length away still lies behind the farthest foreground point.
        var world = ClipSpace.Perspective(60f, 1.5f, 0.1f, 1000f);
        // With near at −1 and far at 1, the world projection puts distance 0.11 at about −0.82, so
        // this holds only while ForegroundDepthShare stays below roughly 0.09.
        Assert.True(Depth(squeezed, 100f) < Depth(world, 0.11f));
    }
}

using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class FrustumTests
{
    /// <summary>A camera at the origin looking along +Z, 90° vertical field of view, square, clip planes 1 and 100.</summary>
    private static Frustum Perspective()
    {
        var camera = new CameraView { FieldOfView = 90f, NearClip = 1f, FarClip = 100f };
        return Frustum.FromMatrix(camera.ViewMatrix * camera.ProjectionMatrix(1f));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(10.5f, 0f, 10f, true)]    // straddles the right plane (x = z)
    [InlineData(12.5f, 0f, 10f, false)]   // wholly right of it
    [InlineData(0f, -12.5f, 10f, false)]  // wholly below
    [InlineData(0f, 0f, -0.2f, false)]    // around the eye, short of the near plane
    [InlineData(0f, 0f, 1.2f, true)]      // across the near plane
    [InlineData(0f, 0f, -10f, false)]     // behind the eye
    [InlineData(0f, 0f, 99.5f, true)]     // across the far plane
    [InlineData(0f, 0f, 102f, false)]     // beyond it
    public void BoxesOutsideAPlaneAreCulledAndOthersKept(float x, float y, float z, bool kept)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(kept, Perspective().Intersects(centre - new Vector3(1), centre + new Vector3(1)));
    }

    [Theory]
    [InlineData(0f, 80f, 50f, 0f, -1f, 0f, true)]     // above the view, swept down into it
    [InlineData(0f, 80f, 50f, 0f, 1f, 0f, false)]     // swept up, away from it
    [InlineData(0f, 80f, -20f, 0f, -1f, 0f, false)]   // behind the eye: swept down, still behind
    [InlineData(0f, 80f, -20f, 0f, -1f, 1f, true)]    // swept down and forward into the view
    [InlineData(0f, 0f, 50f, 0f, 1f, 0f, true)]       // inside already
    public void ASweptBoxIsKeptWhenItsPathEntersTheView(float x, float y, float z, float dx, float dy, float dz, bool kept)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(kept, Perspective().IntersectsSwept(centre - new Vector3(1), centre + new Vector3(1), new Vector3(dx, dy, dz)));
    }

    [Fact]
    public void PlanesOfAModelViewProjectionLieInTheMeshsSpace()
    {
        var camera = new CameraView { FieldOfView = 90f, NearClip = 1f, FarClip = 100f };
        Matrix4x4 world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, 40);
        var local = Frustum.FromMatrix(world * camera.ViewMatrix * camera.ProjectionMatrix(1f));
        // Mesh space z from −20 to −19 is world z 0 to 2: in front of the near plane, around the eye.
        Assert.False(local.Intersects(new Vector3(-1, -1, -20), new Vector3(1, 1, -19.6f)));
        Assert.True(local.Intersects(new Vector3(-1, -1, -1), new Vector3(1, 1, 1)));
        // Beyond the far plane: world z 100 is mesh z 30.
        Assert.False(local.Intersects(new Vector3(-1, -1, 31), new Vector3(1, 1, 32)));
    }

    [Fact]
    public void AnOrthographicBoxKeepsWhatLiesBetweenItsPlanes()
    {
        var box = Frustum.FromMatrix(ClipSpace.Orthographic(5f, 5f, 0f, 20f));
        // View space looks along −z: depth 0…20 is z 0…−20.
        Assert.True(box.Intersects(new Vector3(4, 4, -19), new Vector3(6, 6, -18)));
        Assert.False(box.Intersects(new Vector3(5.5f, 0, -10), new Vector3(6, 1, -9)));
        Assert.False(box.Intersects(new Vector3(0, 0, -22), new Vector3(1, 1, -21)));
        Assert.False(box.Intersects(new Vector3(0, 0, 1), new Vector3(1, 1, 2)));
    }
}

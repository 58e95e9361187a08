/*
 * Runs FpsCounter against a headless renderer and reads back the line of text it draws. The
 * constructor builds the camera, sun and box, and the tests step simulated time before they look
 * at the last frame.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Interface;

public sealed class FpsCounterTests : HeadlessFixture
{
    private readonly NullRenderBackend backend;
    private readonly FpsCounter counter;

    /// <summary>A camera looking at one box (12 triangles) under a sun that casts its shadow into the view.</summary>
    public FpsCounterTests()
    {
        backend = AddRendering(800, 600);
        var cameraObject = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        counter = cameraObject.AddComponent<FpsCounter>();
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var box = new GameObject("Box");
        box.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(Vector3.One, Color.White);
        box.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Fails unless the last frame holds exactly one text, so a frame must have been stepped first.
    /// </summary>
    private string ShownLine() => Assert.Single(backend.LastFrame!.Texts.ToArray()).Text;

    [Fact]
    public void WithRenderStatsTheLineShowsTheDrawCallsAndTrianglesOfTheViewAndTheShadowMap()
    {
        counter.showRenderStats = true;
        // Ten frames of 0.1 s make one simulated second, hence 10 FPS; the box counts once in the
        // view and once in the shadow map, 12 triangles each time.
        Host.StepFrames(10, 0.1f);
        Assert.Equal("FPS 10  draws 1 (1 shadow)  triangles 12 (12 shadow)", ShownLine());
    }

    [Fact]
    public void WithoutRenderStatsTheLineShowsTheRateAlone()
    {
        Host.StepFrames(10, 0.1f);
        Assert.Equal("FPS 10", ShownLine());
    }
}

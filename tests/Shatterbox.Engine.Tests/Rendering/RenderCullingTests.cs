using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

/// <summary>What the render module hands the backend: renderers in the view, casters whose shadow can
/// fall into it, and nothing else. The camera stands at (0, 2, −10) looking along +Z with a 60° field
/// of view on an 800 × 600 viewport; the sun shines straight down unless a test turns it.</summary>
public sealed class RenderCullingTests : HeadlessFixture
{
    private readonly NullRenderBackend backend;
    private readonly Camera camera;
    private readonly Light sun;

    public RenderCullingTests()
    {
        backend = AddRendering(800, 600);
        camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 2, -10);
        sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Rotations.Euler(90f, 0f, 0f);
    }

    private static MeshRenderer AddBox(string name, Vector3 position, float size = 1f, int layer = 0)
    {
        var box = new GameObject(name) { layer = layer };
        box.transform.position = position;
        box.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(new Vector3(size), Color.White);
        return box.AddComponent<MeshRenderer>();
    }

    private DrawItem? ItemOf(MeshRenderer renderer)
    {
        var mesh = renderer.GetComponent<MeshFilter>()!.mesh;
        foreach (var item in backend.LastFrame!.Items)
        {
            if (item.Mesh == mesh) return item;
        }
        return null;
    }

    private RenderModule Module => Host.GetModule<RenderModule>()!;

    [Theory]
    [InlineData(0f, 2f, 10f, true)]      // straight ahead
    [InlineData(15.5f, 2f, 10f, true)]   // across the right edge
    [InlineData(0f, 2f, -12f, false)]    // behind the camera
    [InlineData(0f, 2f, 1200f, false)]   // beyond the far plane
    [InlineData(40f, 2f, 0f, false)]     // off to the side
    [InlineData(0f, 30f, 0f, false)]     // above the view
    public void ABoxIsDrawnOnlyWhenItIsInTheView(float x, float y, float z, bool seen)
    {
        sun.enabled = false;
        var box = AddBox("Box", new Vector3(x, y, z));

        Host.Step();

        var item = ItemOf(box);
        Assert.Equal(seen, item is not null);
        if (item is { } drawn) Assert.True(drawn.Visible);
        Assert.Equal(new RenderStats(1, seen ? 0 : 1, seen ? 1 : 0, seen ? 12 : 0, 0, 0), Module.LastFrameStats);
    }

    [Fact]
    public void ACasterOutsideTheViewIsKeptForTheShadowItThrowsIntoIt()
    {
        // Above the view: the sun, straight overhead, throws its shadow down into the view.
        var overhead = AddBox("Overhead", new Vector3(0, 30, 0));
        // Above and behind the camera: its shadow falls behind the camera too.
        var behind = AddBox("Behind", new Vector3(0, 30, -30));
        // Beside the view: its shadow falls beside it.
        var beside = AddBox("Beside", new Vector3(40, 2, 0));
        var seen = AddBox("Seen", new Vector3(0, 0, 5));

        Host.Step();

        var caster = Assert.IsType<DrawItem>(ItemOf(overhead));
        Assert.False(caster.Visible);
        Assert.True(caster.CastShadows);
        Assert.Null(ItemOf(behind));
        Assert.Null(ItemOf(beside));
        var shown = Assert.IsType<DrawItem>(ItemOf(seen));
        Assert.True(shown.Visible && shown.CastShadows);
        Assert.Equal(new RenderStats(4, 2, 1, 12, 2, 24), Module.LastFrameStats);
    }

    [Fact]
    public void ASlantedSunKeepsTheCasterWhoseShadowSlantsIntoTheView()
    {
        // The sun shines down and to the left.
        sun.transform.forward = Vector3.Normalize(new Vector3(-1, -1, 0));
        // To the right of the view and above it: the shadow runs down and left into the view.
        var intoView = AddBox("Into view", new Vector3(30, 30, 10));
        // To the left of the view: its shadow runs further left, away from it.
        var awayFromView = AddBox("Away", new Vector3(-30, 30, 10));

        Host.Step();

        Assert.False(Assert.IsType<DrawItem>(ItemOf(intoView)).Visible);
        Assert.Null(ItemOf(awayFromView));
    }

    [Fact]
    public void WithoutShadowsACasterOutsideTheViewIsLeftOut()
    {
        var overhead = AddBox("Overhead", new Vector3(0, 30, 0));
        RenderSettings.shadowsEnabled = false;
        Host.Step();
        Assert.Null(ItemOf(overhead));

        RenderSettings.shadowsEnabled = true;
        sun.shadows = false;
        Host.Step();
        Assert.Null(ItemOf(overhead));

        sun.shadows = true;
        Host.Step();
        Assert.NotNull(ItemOf(overhead));
    }

    [Fact]
    public void ARendererThatCastsNoShadowIsLeftOutOfTheShadowPass()
    {
        var overhead = AddBox("Overhead", new Vector3(0, 30, 0));
        overhead.shadowCastingMode = ShadowCastingMode.Off;
        var seen = AddBox("Seen", new Vector3(0, 0, 5));
        seen.shadowCastingMode = ShadowCastingMode.Off;

        Host.Step();

        Assert.Null(ItemOf(overhead));
        Assert.False(Assert.IsType<DrawItem>(ItemOf(seen)).CastShadows);
    }

    [Theory]
    [InlineData(0.3f, 0.5f, true, false)]   // small debris: no shadow
    [InlineData(0.8f, 0.5f, true, true)]    // large debris casts
    [InlineData(0.3f, 0f, true, true)]      // the setting at 0: every piece casts
    [InlineData(0.3f, 0.5f, false, true)]   // not marked: casts whatever its size
    public void SmallDebrisSkipsTheShadowPass(float size, float smallCasterSize, bool marked, bool casts)
    {
        RenderSettings.smallCasterSize = smallCasterSize;
        var inView = AddBox("Debris", new Vector3(0, 1, 0), size);
        inView.smallCasterCulling = marked;
        var overhead = AddBox("Debris above", new Vector3(0, 30, 0), size);
        overhead.smallCasterCulling = marked;

        Host.Step();

        var seen = Assert.IsType<DrawItem>(ItemOf(inView));
        Assert.True(seen.Visible);
        Assert.Equal(casts, seen.CastShadows);
        Assert.Equal(casts, ItemOf(overhead) is not null);
    }

    [Fact]
    public void TheSmallCasterSizeRefusesNegativeAndNonFiniteSizes()
    {
        Assert.Equal(RenderSettings.DefaultSmallCasterSize, RenderSettings.smallCasterSize);
        foreach (float bad in new[] { -0.1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => RenderSettings.smallCasterSize = bad);
        Assert.Equal(RenderSettings.DefaultSmallCasterSize, RenderSettings.smallCasterSize);
    }

    [Fact]
    public void ForegroundItemsAreCulledAgainstTheForegroundCamera()
    {
        const int handLayer = 8;
        camera.transform.position = Vector3.Zero;
        camera.cullingMask = ~(1 << handLayer);
        var hands = new GameObject("Hand camera").AddComponent<Camera>();
        hands.clearFlags = CameraClearFlags.Depth;
        hands.depth = 1f;
        hands.cullingMask = 1 << handLayer;
        hands.fieldOfView = 30f;
        hands.farClipPlane = 10f;
        var held = AddBox("Held", new Vector3(0, 0, 2), 0.5f, handLayer);
        // Inside the main camera's wider view, outside the foreground camera's.
        var wide = AddBox("Wide", new Vector3(2.5f, 0, 3), 1f, handLayer);
        // Inside the main camera's far plane, beyond the foreground camera's.
        var far = AddBox("Far", new Vector3(0, 0, 50), 1f, handLayer);

        Host.Step();

        var item = Assert.IsType<DrawItem>(ItemOf(held));
        Assert.True(item.Foreground && item.Visible && !item.CastShadows);
        Assert.Null(ItemOf(wide));
        Assert.Null(ItemOf(far));
    }

    [Fact]
    public void WithCullingOffEveryRendererIsHandedOverAsSeenAndCasting()
    {
        var behind = AddBox("Behind", new Vector3(0, 2, -12));
        var beside = AddBox("Beside", new Vector3(40, 2, 0));
        RenderSettings.cullingEnabled = false;
        RenderSettings.shadowMapReuse = false;

        Host.Step();

        foreach (var renderer in new[] { behind, beside })
        {
            var item = Assert.IsType<DrawItem>(ItemOf(renderer));
            Assert.True(item.Visible && item.CastShadows);
        }
        Assert.False(backend.LastFrame!.Culling);
        Assert.False(backend.LastFrame.ReuseShadowMap);

        RenderSettings.cullingEnabled = true;
        RenderSettings.shadowMapReuse = true;
        Host.Step();
        Assert.Null(ItemOf(behind));
        Assert.True(backend.LastFrame.Culling && backend.LastFrame.ReuseShadowMap);
    }

    [Fact]
    public void RotatedAndScaledRenderersAreCulledByTheirWorldBox()
    {
        sun.enabled = false;
        // A long thin box centred off to the right of the view: lying along x it reaches into the view,
        // stood up it stays beside it.
        var lying = AddBox("Lying", new Vector3(30, 2, 10));
        lying.transform.localScale = new Vector3(40f, 0.2f, 0.2f);
        var standing = AddBox("Standing", new Vector3(30, 2, 10));
        standing.transform.localScale = new Vector3(40f, 0.2f, 0.2f);
        standing.transform.rotation = Rotations.Euler(0f, 0f, 90f);

        Host.Step();

        Assert.NotNull(ItemOf(lying));
        Assert.Null(ItemOf(standing));
    }
}

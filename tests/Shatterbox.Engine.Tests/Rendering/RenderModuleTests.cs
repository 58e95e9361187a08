/*
 * Checks what the scene turns into when it is rendered: which renderers become draw items, and
 * which camera and light the frame carries. The constructor adds rendering with an 800 × 600
 * viewport to the headless host. Tests then build game objects, call Host.Step to produce a frame
 * and inspect it through backend.LastFrame. Scene changes show up there only after another step.
 * The camera tests also cover Camera.main, Camera.foreground and the conversion between world and
 * screen points.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class RenderModuleTests : HeadlessFixture
{
    private readonly NullRenderBackend backend;

    public RenderModuleTests() => backend = AddRendering(800, 600);

    private static GameObject AddBox(string name, Vector3 position)
    {
        var box = new GameObject(name);
        box.transform.position = position;
        box.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(Vector3.One, Color.White);
        box.AddComponent<MeshRenderer>().material = new Material { color = new Color(1, 0, 0) };
        return box;
    }

    [Fact]
    public void ActiveRenderersAreDrawnWithTheirWorldPoseTintAndTheSun()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        // A quarter turn about x tips the light's forward axis from +Z to straight down, the
        // direction expected below within rounding.
        sun.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var shown = AddBox("Shown", new Vector3(1, 2, 3));
        var hidden = AddBox("Hidden", Vector3.Zero);
        hidden.SetActive(false);
        // Two ways to be left out are covered: an inactive object and a disabled renderer on an
        // active one.
        AddBox("Disabled", Vector3.Zero).GetComponent<MeshRenderer>()!.enabled = false;

        Host.Step();

        var frame = backend.LastFrame!;
        var item = Assert.Single(frame.Items.ToArray());
        Assert.Same(shown.GetComponent<MeshFilter>()!.mesh, item.Mesh);
        Assert.Equal(new Vector3(1, 2, 3), item.World.Translation);
        Assert.Equal(new Color(1, 0, 0), item.Tint);
        Assert.Equal(camera.transform.position, frame.Camera.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, frame.Light.Direction) < 1e-5f, $"sun direction {frame.Light.Direction}");
        Assert.Equal((800, 600), (Screen.width, Screen.height));

        // Swapping the active states proves that the item list is rebuilt for each step rather
        // than carried over.
        hidden.SetActive(true);
        shown.SetActive(false);
        Host.Step();
        Assert.Same(hidden.GetComponent<MeshFilter>()!.mesh, Assert.Single(backend.LastFrame!.Items.ToArray()).Mesh);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedCamera()
    {
        var first = new GameObject("First").AddComponent<Camera>();
        var tagged = new GameObject("Tagged") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        // A disabled camera does not count, even with the tag, so the untagged one takes over.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
    }

    [Fact]
    public void ScreenPointToRayOfTheMainCameraGoesThroughTheProjectedPoint()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 5, -10);
        camera.transform.LookAt(Vector3.Zero);
        Host.Step();
        var target = new Vector3(2, 1, 3);
        var screen = camera.WorldToScreenPoint(target);
        var ray = camera.ScreenPointToRay(screen);
        // Projects the target onto the ray to find the distance of the nearest point, which holds
        // for a direction of unit length. If the ray passes through the target, that point is the
        // target itself.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
    }

    /// <summary>
    /// A foreground camera must both clear depth only and have a higher depth than the main camera.
    /// The second case fails on depth and the third on the clear flags.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.Depth, 1f, true)]
    [InlineData(CameraClearFlags.Depth, -1f, false)]
    [InlineData(CameraClearFlags.Skybox, 1f, false)]
    public void AForegroundCameraTakesItsLayersOutOfTheWorldView(CameraClearFlags flags, float depth, bool isForeground)
    {
        const int handLayer = 8;
        var main = new GameObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Masks hold one bit per layer: the main camera sees all but bit 8, the hand camera bit 8
        // alone.
        main.cullingMask = ~(1 << handLayer);
        var handCamera = new GameObject("Hand camera").AddComponent<Camera>();
        handCamera.clearFlags = flags;
        handCamera.depth = depth;
        handCamera.cullingMask = 1 << handLayer;
        handCamera.fieldOfView = 45f;
        AddBox("World", Vector3.Zero);
        AddBox("Weapon", Vector3.One).layer = handLayer;

        Host.Step();

        var frame = backend.LastFrame!;
        Assert.Same(isForeground ? handCamera : null, Camera.foreground);
        Assert.Equal(isForeground ? 45f : null, frame.ForegroundCamera?.FieldOfView);
        var items = frame.Items.ToArray();
        // Without a foreground camera no view includes the weapon's layer, so only the world box
        // remains.
        Assert.Equal(isForeground ? 2 : 1, items.Length);
        Assert.False(items[0].Foreground);
        if (isForeground)
        {
            // World items come first. The weapon follows as a foreground item and casts no shadow,
            // though its renderer was left at the default settings.
            Assert.True(items[1].Foreground);
            Assert.False(items[1].CastShadows);
        }
    }
}

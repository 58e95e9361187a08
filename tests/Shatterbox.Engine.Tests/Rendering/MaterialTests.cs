/*
 * Checks how materials, their colours and their textures travel from renderers into the draw items
 * of a frame. The fixture supplies a headless host and a backend that keeps its last frame; a test
 * sets up renderers, steps the host and reads the items recorded there. The central rule is
 * ownership: sharedMaterials refers to materials that several renderers may use, while reading
 * materials gives the renderer copies of its own.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class MaterialTests : HeadlessFixture
{
    private static readonly Color Red = new(1, 0, 0);

    private readonly NullRenderBackend backend;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so recolouring this material in one
    /// test does not reach the next.
    /// </summary>
    private readonly Material shared;

    public MaterialTests()
    {
        backend = AddRendering();
        shared = new Material("Metal") { color = new Color(0.5f, 0.5f, 0.5f) };
        // Back from the boxes, so every one of them is in the view and drawn.
        new GameObject("Camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// Leaving out the materials gives an empty array, which the untinted case relies on.
    /// </summary>
    private MeshRenderer AddRenderer(string name, Vector3 position, params Material?[] materials)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(Vector3.One, Color.White);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials;
        return renderer;
    }

    /// <summary>
    /// Runs one frame and finds the item by its exact world translation, returning the first match.
    /// Renderers compared within a test therefore need different positions.
    /// </summary>
    private Color DrawnTint(Vector3 position)
    {
        Host.Step();
        foreach (var item in backend.LastFrame!.Items)
        {
            if (item.World.Translation == position) return item.Tint;
        }
        throw new InvalidOperationException($"nothing was drawn at {position}");
    }

    [Fact]
    public void ChangingARenderersOwnMaterialRecoloursOnlyThatRenderer()
    {
        var hot = AddRenderer("Hot", new Vector3(1, 0, 0), shared, shared);
        var cold = AddRenderer("Cold", new Vector3(2, 0, 0), shared);

        // Reading materials is what makes the copies, one per slot: the same shared material in
        // two slots becomes two separate objects.
        var own = hot.materials;
        own[0]!.color = Red;

        Assert.NotSame(shared, own[0]);
        Assert.NotSame(own[0], own[1]);
        Assert.Same(own[0], hot.materials[0]); // made once, then kept
        // Once copied, the renderer's shared reference points at its own copy too, so the original
        // is no longer reachable through it.
        Assert.Same(own[0], hot.sharedMaterial);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.color);
        Assert.Equal(Red, DrawnTint(new Vector3(1, 0, 0)));
        Assert.Equal(shared.color, DrawnTint(new Vector3(2, 0, 0)));
        Assert.Same(shared, cold.sharedMaterial);
    }

    [Fact]
    public void ChangingASharedMaterialRecoloursEveryRendererThatPointsAtIt()
    {
        AddRenderer("A", new Vector3(1, 0, 0), shared);
        AddRenderer("B", new Vector3(2, 0, 0), shared);

        shared.color = Red;

        Assert.Equal(Red, DrawnTint(new Vector3(1, 0, 0)));
        Assert.Equal(Red, DrawnTint(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void ATemplateCopySharesTheTemplatesMaterialsUntilItAsksForItsOwn()
    {
        var template = AddRenderer("Template", Vector3.Zero, shared);
        // This read gives the template its own copy before it is cloned, so the comparison below
        // is with that copy and not with the fixture's material.
        var templateOwn = template.materials[0]!;

        var copy = SceneObject.Instantiate(template.gameObject, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<MeshRenderer>()!;
        Assert.Same(templateOwn, copy.sharedMaterial);

        // The clone starts with the template's reference and separates only at this read;
        // colouring it before that would have changed the template as well.
        var copyOwn = copy.materials[0]!;
        copyOwn.color = Red;

        Assert.NotSame(templateOwn, copyOwn);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), templateOwn.color);
        Assert.Equal(Red, DrawnTint(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void TheFirstMaterialsTextureAndItsPlacementReachTheDrawItem()
    {
        var texture = new Texture2D(2, 2, "Camo");
        shared.mainTexture = texture;
        shared.mainTextureScale = new Vector2(4, 2);
        shared.mainTextureOffset = new Vector2(0.5f, 0.25f);
        AddRenderer("Skinned", Vector3.Zero, shared);

        Host.Step();
        var item = Assert.Single(backend.LastFrame!.Items.ToArray());
        Assert.Same(texture, item.Texture);
        // Scale is packed into X and Y, offset into Z and W.
        Assert.Equal(new Vector4(4, 2, 0.5f, 0.25f), item.TextureScaleOffset);

        texture.Destroy();
        Host.Step();
        // The material still refers to the destroyed texture, yet the object goes on being drawn,
        // only without a texture.
        Assert.Null(Assert.Single(backend.LastFrame!.Items.ToArray()).Texture);
    }

    [Fact]
    public void ARendererWithoutMaterialsDrawsUntinted()
    {
        var renderer = AddRenderer("Bare", Vector3.Zero);

        Assert.Null(renderer.sharedMaterial);
        Assert.Empty(renderer.materials);
        // White is the neutral tint, since multiplying by it leaves the vertex colours as they
        // are.
        Assert.Equal(Color.White, DrawnTint(Vector3.Zero));
    }

    [Fact]
    public void TexturePixelsChangeOnlyWithMatchingSizesAndApplyAnnouncesThem()
    {
        var texture = new Texture2D(2, 1);
        int before = texture.Version;

        texture.SetPixels([Red, Color.Black]);
        texture.SetPixel(1, 0, Color.White);
        texture.Apply();

        Assert.Equal([Red, Color.White], texture.Pixels.ToArray());
        // Two edits followed by one Apply raise Version by one in total, so it counts
        // announcements and not pixel writes.
        Assert.Equal(before + 1, texture.Version);
        Assert.Throws<ArgumentException>(() => texture.SetPixels([Red]));
        // The width is 2, so valid columns are 0 and 1, and 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}

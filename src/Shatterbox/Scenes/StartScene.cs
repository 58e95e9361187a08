using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cameras;
using Shatterbox.Game.Interface;

namespace Shatterbox.Scenes;

/// <summary>The scene shown at start-up for now: coloured blocks on a ground plane under the sky,
/// lit by the sun, with a slowly orbiting camera and a frame counter.</summary>
internal static class StartScene
{
    public static void Build()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        var orbit = cameraObject.AddComponent<OrbitingCamera>();
        orbit.target = new Vector3(0, 1.5f, 0);
        cameraObject.AddComponent<FpsCounter>();

        AddMesh("Ground", PrimitiveMeshes.CreatePlane(400f, new Color(0.42f, 0.58f, 0.33f)), Vector3.Zero);

        Color[] faces =
        [
            new(0.9f, 0.35f, 0.25f), new(0.9f, 0.35f, 0.25f), new(0.95f, 0.8f, 0.3f),
            new(0.95f, 0.8f, 0.3f), new(0.3f, 0.55f, 0.9f), new(0.3f, 0.55f, 0.9f),
        ];
        AddMesh("Block", PrimitiveMeshes.CreateBox(new Vector3(3f), faces), new Vector3(0, 1.5f, 0));
        AddMesh("Tower", PrimitiveMeshes.CreateBox(new Vector3(1.2f, 5f, 1.2f), new Color(0.75f, 0.72f, 0.68f)), new Vector3(-4f, 2.5f, 1f));
        AddMesh("Crate", PrimitiveMeshes.CreateBox(new Vector3(1.5f), new Color(0.62f, 0.42f, 0.22f)), new Vector3(3.5f, 0.75f, -2f));
    }

    private static void AddMesh(string name, Mesh mesh, Vector3 position)
    {
        var gameObject = new GameObject(name);
        gameObject.transform.position = position;
        gameObject.AddComponent<MeshFilter>().mesh = mesh;
        gameObject.AddComponent<MeshRenderer>();
    }
}

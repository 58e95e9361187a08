using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Rendering;

/// <summary>A perspective camera looking along its object's +Z. The main camera is the first
/// enabled camera tagged "MainCamera", else the first enabled camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = [];

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The sky colour the view is cleared to.</summary>
    public Color backgroundColor { get; set; } = new(0.53f, 0.71f, 0.9f);

    /// <summary>Layers this camera draws, one bit per layer; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth; a <see cref="CameraClearFlags.Depth"/> camera deeper
    /// than the main one is the foreground camera.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The camera drawing the first-person layers over the main view: the enabled
    /// <see cref="CameraClearFlags.Depth"/> camera of least depth above the main camera's; null when
    /// there is none.</summary>
    public static Camera? foreground
    {
        get
        {
            var main = Camera.main;
            if (main is null) return null;
            Camera? best = null;
            foreach (var camera in enabledCameras)
            {
                if (camera == main || camera.clearFlags != CameraClearFlags.Depth || camera.depth <= main.depth) continue;
                if (best is null || camera.depth < best.depth) best = camera;
            }
            return best;
        }
    }

    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in enabledCameras)
            {
                if (camera.CompareTag(MainCameraTag)) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    public CameraView View => new()
    {
        Position = transform.position,
        Rotation = transform.rotation,
        FieldOfView = fieldOfView,
        NearClip = nearClipPlane,
        FarClip = farClipPlane,
    };

    /// <summary>Pixels from the top-left corner of the screen; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreenPoint(world, Screen.size);

    /// <summary>A ray from the near plane through a pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => View.ScreenPointToRay(screen, Screen.size);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    protected override void OnEnable() => enabledCameras.Add(this);

    protected override void OnDisable() => enabledCameras.Remove(this);
}

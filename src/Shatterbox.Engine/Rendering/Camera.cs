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

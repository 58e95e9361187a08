using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>What a camera sees, in world space. The world is left-handed: Y up, X right, and a
/// camera with identity rotation looks along +Z. Screen coordinates are pixels with the origin at
/// the top-left corner of the viewport and Y growing downwards.</summary>
public struct CameraView
{
    public CameraView()
    {
    }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public readonly Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public readonly Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public readonly Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    /// <summary>World to view space (OpenGL view space: x right, y up, the camera looks along −z),
    /// row-vector form: view = world × matrix.</summary>
    public readonly Matrix4x4 ViewMatrix => ClipSpace.View(Position, Right, Up, Forward);

    /// <summary>View to clip space, OpenGL depth range (−1 at the near plane, 1 at the far plane).</summary>
    public readonly Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "the aspect ratio must be positive");
        Validate();
        return ClipSpace.Perspective(FieldOfView, aspect, NearClip, FarClip);
    }

    /// <summary>Pixel position of a world point: x and y from the top-left corner, z the distance
    /// in front of the camera along its forward axis (negative behind it, where x and y mirror).</summary>
    public readonly Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewportSize)
    {
        float aspect = Aspect(viewportSize);
        Validate();
        Vector3 offset = world - Position;
        float depth = Vector3.Dot(offset, Forward);
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        // A point in the camera plane has no projection; a tiny depth keeps the result finite.
        float w = MathF.Abs(depth) < 1e-7f ? (depth < 0 ? -1e-7f : 1e-7f) : depth;
        float ndcX = Vector3.Dot(offset, Right) / (w * tanHalf * aspect);
        float ndcY = Vector3.Dot(offset, Up) / (w * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * viewportSize.X, (1f - ndcY) * 0.5f * viewportSize.Y, depth);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera: the inverse
    /// of <see cref="WorldToScreenPoint"/>.</summary>
    public readonly Vector3 ScreenToWorldPoint(Vector3 screen, Vector2 viewportSize)
    {
        Vector3 local = LocalDirection(new Vector2(screen.X, screen.Y), viewportSize) * screen.Z;
        return Position + Vector3.Transform(local, Quaternion.Normalize(Rotation));
    }

    /// <summary>The ray from the near plane through pixel <paramref name="screen"/>.</summary>
    public readonly Ray ScreenPointToRay(Vector2 screen, Vector2 viewportSize)
    {
        Vector3 direction = Vector3.Transform(LocalDirection(screen, viewportSize), Quaternion.Normalize(Rotation));
        return new Ray(Position + direction * NearClip, direction);
    }

    /// <summary>Camera-local direction through a pixel, scaled so its z is 1.</summary>
    private readonly Vector3 LocalDirection(Vector2 screen, Vector2 viewportSize)
    {
        float aspect = Aspect(viewportSize);
        Validate();
        float tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float ndcX = screen.X / viewportSize.X * 2f - 1f;
        float ndcY = 1f - screen.Y / viewportSize.Y * 2f;
        return new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
    }

    private static float Aspect(Vector2 viewportSize)
    {
        if (!(viewportSize.X > 0) || !(viewportSize.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(viewportSize), viewportSize, "the viewport must have a positive width and height");
        return viewportSize.X / viewportSize.Y;
    }

    private readonly void Validate()
    {
        if (!(FieldOfView > 0 && FieldOfView < 180))
            throw new InvalidOperationException($"the field of view must lie between 0 and 180 degrees, got {FieldOfView}");
        if (!(NearClip > 0) || !(FarClip > NearClip))
            throw new InvalidOperationException($"the clip planes must satisfy 0 < near < far, got near {NearClip}, far {FarClip}");
        if (Rotation.LengthSquared() < 1e-6f)
            throw new InvalidOperationException("the camera rotation is not a valid quaternion");
    }
}

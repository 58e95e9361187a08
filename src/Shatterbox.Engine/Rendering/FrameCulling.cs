using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>The volumes one frame is culled against, in world space: the main camera's view, the
/// foreground camera's view (its own field of view and clip planes), and, while the sun casts
/// shadows, the reach of a caster's shadow along the sun's direction into either view.</summary>
internal readonly struct FrameCulling
{
    private readonly Frustum view;
    private readonly Frustum foreground;
    private readonly bool hasForeground;
    private readonly bool shadows;
    private readonly Vector3 lightDirection;

    public FrameCulling(in CameraView camera, CameraView? foregroundCamera, float aspect, in DirectionalLight light)
    {
        view = Frustum.FromMatrix(ViewProjection(camera, aspect));
        if (foregroundCamera is { } near)
        {
            foreground = Frustum.FromMatrix(ViewProjection(near, aspect));
            hasForeground = true;
        }
        shadows = light.Shadows && light.ShadowDistance > 0;
        lightDirection = light.Direction;
    }

    /// <summary>World to clip space of the main view.</summary>
    public static Matrix4x4 ViewProjection(in CameraView camera, float aspect) => camera.ViewMatrix * camera.ProjectionMatrix(aspect);

    /// <summary>World to clip space of the foreground view, its depth squeezed in front of the main view's.</summary>
    public static Matrix4x4 ForegroundViewProjection(in CameraView camera, float aspect) =>
        camera.ViewMatrix * ClipSpace.InFrontDepthRange(camera.ProjectionMatrix(aspect));

    public bool InView(Vector3 min, Vector3 max) => view.Intersects(min, max);

    public bool InForeground(Vector3 min, Vector3 max) => hasForeground && foreground.Intersects(min, max);

    /// <summary>True when shadows are on and a caster in the box could darken something either camera sees.</summary>
    public bool ShadowReachesView(Vector3 min, Vector3 max) =>
        shadows && (view.IntersectsSwept(min, max, lightDirection) || (hasForeground && foreground.IntersectsSwept(min, max, lightDirection)));
}

using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>The six clip planes of a projection, in the space whose points the projection's matrix
/// takes: from a model-view-projection matrix the planes lie in the mesh's own space, from a
/// view-projection matrix in world space. A box is culled only when it lies wholly outside one plane,
/// so a box that survives may still be unseen (near a corner), but one that is culled is never seen.</summary>
internal readonly struct Frustum
{
    // Each plane is (n, d) with n · p + d ≥ 0 on the inner side; not normalised, only signs are read.
    private readonly Vector4 left, right, bottom, top, near, far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>The planes of <paramref name="toClip"/> (row-vector form, clip = (p, 1) × matrix, OpenGL
    /// clip volume −w ≤ x, y, z ≤ w), perspective or orthographic.</summary>
    public static Frustum FromMatrix(in Matrix4x4 toClip)
    {
        // Column j of the matrix gives clip coordinate j of a point.
        var x = new Vector4(toClip.M11, toClip.M21, toClip.M31, toClip.M41);
        var y = new Vector4(toClip.M12, toClip.M22, toClip.M32, toClip.M42);
        var z = new Vector4(toClip.M13, toClip.M23, toClip.M33, toClip.M43);
        var w = new Vector4(toClip.M14, toClip.M24, toClip.M34, toClip.M44);
        return new Frustum(w + x, w - x, w + y, w - y, w + z, w - z);
    }

    /// <summary>False when the box from <paramref name="min"/> to <paramref name="max"/> lies wholly
    /// outside one of the planes.</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        !Outside(left, min, max) && !Outside(right, min, max) && !Outside(bottom, min, max)
        && !Outside(top, min, max) && !Outside(near, min, max) && !Outside(far, min, max);

    /// <summary>As <see cref="Intersects"/> for the box swept without end along <paramref name="direction"/>
    /// (the space a caster's shadow can reach): false when the box lies outside a plane that the
    /// direction does not lead back in through.</summary>
    public bool IntersectsSwept(Vector3 min, Vector3 max, Vector3 direction) =>
        !OutsideSwept(left, min, max, direction) && !OutsideSwept(right, min, max, direction)
        && !OutsideSwept(bottom, min, max, direction) && !OutsideSwept(top, min, max, direction)
        && !OutsideSwept(near, min, max, direction) && !OutsideSwept(far, min, max, direction);

    /// <summary>The box corner furthest along the plane's normal is still behind the plane.</summary>
    private static bool Outside(in Vector4 plane, Vector3 min, Vector3 max)
    {
        float x = plane.X >= 0 ? max.X : min.X;
        float y = plane.Y >= 0 ? max.Y : min.Y;
        float z = plane.Z >= 0 ? max.Z : min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W < 0;
    }

    private static bool OutsideSwept(in Vector4 plane, Vector3 min, Vector3 max, Vector3 direction) =>
        plane.X * direction.X + plane.Y * direction.Y + plane.Z * direction.Z <= 0 && Outside(plane, min, max);
}

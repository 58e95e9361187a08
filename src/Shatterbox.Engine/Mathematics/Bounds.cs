/*
 * Keeps a box as centre and size, derives its corners on each read, and grows it by converting to
 * corners and back.
 */
using System.Numerics;

namespace Shatterbox.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public record struct Bounds(Vector3 center, Vector3 size)
{
    public readonly Vector3 extents => size * 0.5f;

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Points exactly on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;

    /// <summary>
    /// A default box already holds the origin, so adding (2, 0, 0) gives centre (1, 0, 0) and size
    /// (2, 0, 0).
    /// </summary>
    public readonly Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
}

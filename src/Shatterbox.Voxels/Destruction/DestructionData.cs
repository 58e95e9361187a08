using System.Numerics;

namespace Shatterbox.Voxels.Destruction;

/// <summary>One destruction request, shared by reference between its creator, the destruction listeners
/// and the running destruction. Points are in world space when the request is made; the dynamic voxel
/// object overwrites them in place with voxel-space values when it starts on it. <see cref="range"/> is
/// always in grid cells and never converted.</summary>
public sealed class DestructionData
{
    public enum DestructionType
    {
        Sphere = 0,
        Line = 1,
        Cube = 2,
    }

    /// <summary>Sphere and cube: the centre. Line: the first end of the segment.</summary>
    public Vector3 start;

    /// <summary>Line: the second end of the segment. Zero and ignored for spheres and cubes.</summary>
    public Vector3 end;

    /// <summary>Sphere: the radius. Line: the radius around the segment. Cube: the half edge length.</summary>
    public float range;

    public DestructionType destructionType;

    public DestructionData(DestructionType destructionType, Vector3 start, Vector3 end, float range)
    {
        this.destructionType = destructionType;
        this.start = start;
        this.end = end;
        this.range = range;
    }

    /// <summary>True when <see cref="range"/> is at least one cell; false below that and for NaN.</summary>
    public bool IsValidData() => range >= 1f;
}

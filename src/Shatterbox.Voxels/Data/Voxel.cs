using System.Runtime.InteropServices;

namespace Shatterbox.Voxels.Data;

/// <summary>One grid cell, exactly three bytes so that grids are copied as flat blocks and jobs can
/// read the <see cref="active"/> byte of element i at byte offset 3·i + 1.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Voxel : IEquatable<Voxel>
{
    /// <summary>Index into the grid's palette.</summary>
    public byte color;

    /// <summary>0 = empty; grids store 1 for solid, but any non-zero value counts as solid.</summary>
    public byte active;

    /// <summary>0 inside a grid; the mesher's face mask stores the face direction here (1 or 2).</summary>
    public byte normal;

    /// <summary>All zero. Removing a voxel means writing this, so a removed cell loses its colour too.</summary>
    public static readonly Voxel emptyVoxel = default;

    public Voxel(byte color, byte active)
    {
        this.color = color;
        this.active = active;
        normal = 0;
    }

    internal Voxel(byte color, byte active, byte normal)
    {
        this.color = color;
        this.active = active;
        this.normal = normal;
    }

    /// <summary>Same colour, same activity (any non-zero <see cref="active"/> is alike) and same normal;
    /// the mesher merges faces on this.</summary>
    public readonly bool Equals(Voxel other) =>
        color == other.color && (active == 0) == (other.active == 0) && normal == other.normal;

    public override readonly bool Equals(object? obj) => obj is Voxel other && Equals(other);

    public override readonly int GetHashCode() => color | (active == 0 ? 0 : 1 << 8) | normal << 9;

    /// <summary>The same colour and activity with the normal cleared.</summary>
    public readonly Voxel CreateCopy() => new(color, active);

    public static bool operator ==(Voxel left, Voxel right) => left.Equals(right);

    public static bool operator !=(Voxel left, Voxel right) => !left.Equals(right);

    public override readonly string ToString() => $"Voxel(color {color}, active {active}, normal {normal})";
}

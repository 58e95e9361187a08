/*
 * Integer vector whose components can also be reached by axis number, so code can loop over x, y
 * and z.
 */
namespace Shatterbox.Engine.Mathematics;

/// <summary>Three 32-bit signed integers: grid sizes and cell positions.</summary>
public record struct Int3(int x, int y, int z)
{
    public static readonly Int3 Zero = new(0, 0, 0);

    public int this[int axis]
    {
        // Axis 0 is x, 1 is y and 2 is z; any other index throws.
        readonly get => axis switch { 0 => x, 1 => y, 2 => z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };
        set
        {
            switch (axis)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(axis));
            }
        }
    }

    /// <summary>
    /// The product is a 32-bit int: 1024 cubed fits, but 2048 cubed is 2^33 and wraps to 0 when
    /// unchecked.
    /// </summary>
    public readonly int Volume => x * y * z;

    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public readonly System.Numerics.Vector3 ToVector3() => new(x, y, z);

    public override readonly string ToString() => $"({x}, {y}, {z})";
}

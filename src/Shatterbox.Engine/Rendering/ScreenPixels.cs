using System.Buffers;

namespace Shatterbox.Engine.Rendering;

/// <summary>One frame read back from the screen: <see cref="Width"/> × <see cref="Height"/> RGBA
/// pixels, four bytes each, rows top to bottom, at the start of <see cref="Rgba"/>. The buffer is
/// rented from <see cref="ArrayPool{T}.Shared"/> (it may be longer than the pixels) and has one owner
/// at a time: whoever holds it returns it to the pool once, and nobody touches it afterwards.</summary>
public readonly record struct ScreenPixels(int Width, int Height, byte[] Rgba)
{
    public int ByteCount => Width * Height * 4;
}

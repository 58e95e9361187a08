using System.Buffers;
using Raylib_cs;
using Shatterbox.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>Reads the window's back buffer before it is presented: whatever is still batched is drawn
/// first, then raylib copies the pixels out (rows top to bottom, alpha set opaque) into an image that is
/// copied into a pooled buffer and freed at once, so no raylib memory outlives the call. Main thread
/// only, between the window's begin and end of frame.</summary>
public sealed class RaylibScreenReader(RaylibWindow window) : IScreenReader
{
    public unsafe bool TryRead(out ScreenPixels pixels)
    {
        FrameThread.Assert("RaylibScreenReader.TryRead");
        pixels = default;
        if (!window.IsOpen) return false;
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            int bytes = image.Width * image.Height * 4;
            byte[] buffer = ArrayPool<byte>.Shared.Rent(bytes);
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(buffer);
            pixels = new ScreenPixels(image.Width, image.Height, buffer);
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

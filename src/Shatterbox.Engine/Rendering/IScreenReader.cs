namespace Shatterbox.Engine.Rendering;

/// <summary>Reads back the frame drawn so far (the 3D view and the interface over it). Implemented by
/// a window backend for <see cref="ScreenCaptureModule"/>. Main thread only.</summary>
public interface IScreenReader
{
    /// <summary>Copies the frame into a buffer rented from the shared array pool; the caller then owns
    /// <paramref name="pixels"/> (see <see cref="ScreenPixels"/>). False, with nothing rented, when there
    /// is no frame to read.</summary>
    bool TryRead(out ScreenPixels pixels);
}

using Raylib_cs;

namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>The raylib backend's GPU copy of one <see cref="Texture2D"/>: RGBA8, repeating, sampled
/// without smoothing. Owned by the backend that made it and stored in the texture's GPU slot;
/// disposing frees the GL texture and needs the window's context.</summary>
internal sealed class GpuTexture : IDisposable
{
    private const int glTextureMagFilter = 0x2800;
    private const int glTextureMinFilter = 0x2801;
    private const int glTextureWrapS = 0x2802;
    private const int glTextureWrapT = 0x2803;
    private const int glNearest = 0x2600;
    private const int glRepeat = 0x2901;

    private readonly RaylibRenderBackend owner;

    private GpuTexture(RaylibRenderBackend owner, uint id, int version)
    {
        this.owner = owner;
        Id = id;
        Version = version;
    }

    public uint Id { get; }

    public int Version { get; }

    public bool IsDisposed { get; private set; }

    public RaylibRenderBackend Owner => owner;

    /// <summary>Uploads the pixels; null when the driver refused the texture.</summary>
    public static unsafe GpuTexture? Upload(RaylibRenderBackend owner, Texture2D texture, ref uint[] scratch)
    {
        ReadOnlySpan<Mathematics.Color> pixels = texture.Pixels;
        if (scratch.Length < pixels.Length) scratch = new uint[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) scratch[i] = GpuMesh.Pack(pixels[i]);
        uint id;
        fixed (uint* data = scratch)
            id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        Rlgl.TextureParameters(id, glTextureWrapS, glRepeat);
        Rlgl.TextureParameters(id, glTextureWrapT, glRepeat);
        Rlgl.TextureParameters(id, glTextureMagFilter, glNearest);
        Rlgl.TextureParameters(id, glTextureMinFilter, glNearest);
        return new GpuTexture(owner, id, texture.Version);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Rlgl.UnloadTexture(Id);
        owner.Forget(this);
    }
}

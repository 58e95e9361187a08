using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Everything a backend needs to draw one frame. The host keeps one instance, calls
/// <see cref="Clear"/> at the start of each frame and fills it again; the lists keep their storage,
/// so a frame that fits the capacity of earlier frames allocates nothing. Main thread only.</summary>
public sealed class RenderFrame
{
    private DrawItem[] items;
    private DebugLine[] lines;
    private OverlayText[] texts;
    private ParticleVertex[] particles = new ParticleVertex[256];
    private WideLine[] wideLines = new WideLine[16];

    public RenderFrame(int itemCapacity = 1024, int lineCapacity = 256, int textCapacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(itemCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(lineCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(textCapacity);
        items = new DrawItem[itemCapacity];
        lines = new DebugLine[lineCapacity];
        texts = new OverlayText[textCapacity];
    }

    public CameraView Camera { get; set; } = new();

    public DirectionalLight Light { get; set; } = new();

    /// <summary>The view of the foreground items (the first-person hand and weapon): its own field of
    /// view and clip planes, and a depth range in front of everything else; null when the frame has no
    /// foreground camera, and then foreground items are not drawn.</summary>
    public CameraView? ForegroundCamera { get; set; }

    /// <summary>Whether the backend may skip mesh runs that cannot show (outside the view or the shadow
    /// map, or turned away from the eye); off, it draws every run of every item.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Whether the backend may keep the shadow map it drew last while nothing it was drawn
    /// from has changed (the sun's shadow camera, the casters' runs drawn, their meshes and places).</summary>
    public bool ReuseShadowMap { get; set; } = true;

    /// <summary>Background (sky) colour; distant geometry fades toward it.</summary>
    public Color ClearColor { get; set; } = new(0.53f, 0.71f, 0.9f);

    public int ItemCount { get; private set; }

    public int LineCount { get; private set; }

    public int TextCount { get; private set; }

    public int ParticleCount { get; private set; }

    public int WideLineCount { get; private set; }

    /// <summary>Mesh draw calls the backend issued for this frame in the view (foreground included),
    /// and their triangles; reported through <see cref="CountDraw"/>.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Mesh draw calls into the shadow map and their triangles.</summary>
    public int ShadowDrawCalls { get; private set; }

    public int ShadowTriangles { get; private set; }

    /// <summary>Valid until the next <see cref="Clear"/> or Add call.</summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, ItemCount);

    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, LineCount);

    public ReadOnlySpan<OverlayText> Texts => texts.AsSpan(0, TextCount);

    /// <summary>Particles of every system, drawn after the opaque meshes and lines.</summary>
    public ReadOnlySpan<ParticleVertex> Particles => particles.AsSpan(0, ParticleCount);

    public ReadOnlySpan<WideLine> WideLines => wideLines.AsSpan(0, WideLineCount);

    /// <summary>Empties the lists (camera, light and clear colour stay) and drops the references
    /// they held, so meshes of the last frame are not kept alive.</summary>
    public void Clear()
    {
        FrameThread.Assert("RenderFrame.Clear");
        Array.Clear(items, 0, ItemCount);
        Array.Clear(texts, 0, TextCount);
        ItemCount = 0;
        LineCount = 0;
        TextCount = 0;
        ParticleCount = 0;
        WideLineCount = 0;
        DrawCalls = 0;
        Triangles = 0;
        ShadowDrawCalls = 0;
        ShadowTriangles = 0;
    }

    /// <summary>Called by the backend for each mesh draw call it issues while drawing this frame.</summary>
    public void CountDraw(int triangles, bool shadowPass)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(triangles);
        if (shadowPass)
        {
            ShadowDrawCalls++;
            ShadowTriangles += triangles;
        }
        else
        {
            DrawCalls++;
            Triangles += triangles;
        }
    }

    public void AddMesh(Mesh mesh, in Matrix4x4 world) => AddMesh(mesh, world, Color.White, castShadows: true);

    public void AddMesh(Mesh mesh, in Matrix4x4 world, Color tint, bool castShadows) =>
        AddMesh(mesh, world, tint, castShadows, null, default);

    /// <summary>A mesh with a texture; <paramref name="textureScaleOffset"/> holds the repeats per unit
    /// (xy) and the shift (zw). A destroyed texture is left out.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 world, Color tint, bool castShadows, Texture2D? texture, Vector4 textureScaleOffset) =>
        AddMesh(mesh, world, tint, castShadows, texture, textureScaleOffset, foreground: false);

    /// <summary>As above; a <paramref name="foreground"/> mesh is drawn through <see cref="ForegroundCamera"/>
    /// and casts no shadow into the world.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 world, Color tint, bool castShadows, Texture2D? texture, Vector4 textureScaleOffset, bool foreground) =>
        AddMesh(mesh, world, tint, castShadows, texture, textureScaleOffset, foreground, visible: true);

    /// <summary>As above; a mesh that is not <paramref name="visible"/> is drawn only into the shadow map
    /// (and not at all unless it casts shadows).</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 world, Color tint, bool castShadows, Texture2D? texture, Vector4 textureScaleOffset, bool foreground, bool visible)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (texture is { IsDestroyed: true }) texture = null;
        if (ItemCount == items.Length) Grow(ref items);
        items[ItemCount++] = new DrawItem(mesh, world, tint, castShadows && !foreground, texture, textureScaleOffset, foreground, visible);
    }

    public void AddLine(Vector3 start, Vector3 end, Color color)
    {
        if (LineCount == lines.Length) Grow(ref lines);
        lines[LineCount++] = new DebugLine(start, end, color);
    }

    public void AddText(string text, int x, int y, int size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (TextCount == texts.Length) Grow(ref texts);
        texts[TextCount++] = new OverlayText(text, x, y, size, color);
    }

    /// <summary>Appends a batch of particles; the span is copied.</summary>
    public void AddParticles(ReadOnlySpan<ParticleVertex> batch)
    {
        int needed = ParticleCount + batch.Length;
        if (needed > particles.Length) Array.Resize(ref particles, Math.Max(needed, particles.Length * 2));
        batch.CopyTo(particles.AsSpan(ParticleCount));
        ParticleCount = needed;
    }

    public void AddWideLine(in WideLine line)
    {
        if (WideLineCount == wideLines.Length) Grow(ref wideLines);
        wideLines[WideLineCount++] = line;
    }

    private static void Grow<T>(ref T[] array) => Array.Resize(ref array, Math.Max(4, array.Length * 2));
}

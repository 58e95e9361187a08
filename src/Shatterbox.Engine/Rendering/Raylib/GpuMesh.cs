using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>The raylib backend's GPU copy of one <see cref="Mesh"/>: one vertex array per run of
/// <see cref="MeshChunker"/> (at most 65,536 vertices, one facing), each with its mesh-space box, so
/// the backend can skip runs it need not draw. Owned by the backend that made it and
/// stored in the mesh's GPU slot; disposing frees the GL objects and needs the window's context.</summary>
internal sealed class GpuMesh : IDisposable
{
    private const int glFloat = 0x1406;
    private const int glUnsignedByte = 0x1401;

    private readonly RaylibRenderBackend owner;
    private readonly List<Chunk> chunks = [];

    private GpuMesh(RaylibRenderBackend owner, int version)
    {
        this.owner = owner;
        Version = version;
    }

    public int Version { get; }

    public bool IsDisposed { get; private set; }

    public RaylibRenderBackend Owner => owner;

    /// <summary>Interleaved vertex as the shaders read it: 28 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Rgba;
    }

    private readonly record struct Chunk(uint Vao, uint Vbo, uint Ebo, int IndexCount, Run Run);

    /// <summary>What the backend culls a run by: its facing and mesh-space box, and its triangles for the statistics.</summary>
    internal readonly record struct Run(RunFacing Facing, Vector3 Min, Vector3 Max, int Triangles);

    public static unsafe GpuMesh Upload(RaylibRenderBackend owner, Mesh mesh, MeshChunker chunker, ref Vertex[] scratch)
    {
        var gpu = new GpuMesh(owner, mesh.Version);
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Mathematics.Color> colors = mesh.Colors;
        chunker.Begin(mesh);
        while (chunker.Next())
        {
            ReadOnlySpan<int> source = chunker.VertexSource;
            if (scratch.Length < source.Length) scratch = new Vertex[Math.Max(source.Length, scratch.Length * 2)];
            for (int i = 0; i < source.Length; i++)
            {
                int s = source[i];
                ref Vertex v = ref scratch[i];
                v.Position = positions[s];
                v.Normal = normals[s];
                v.Rgba = Pack(colors[s]);
            }
            ReadOnlySpan<ushort> indices = chunker.Indices;
            uint vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            uint vbo, ebo;
            fixed (Vertex* vertexData = scratch)
                vbo = Rlgl.LoadVertexBuffer(vertexData, source.Length * sizeof(Vertex), false);
            int stride = sizeof(Vertex);
            Rlgl.SetVertexAttribute(0, 3, glFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, glFloat, false, stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, glUnsignedByte, true, stride, 24);
            Rlgl.EnableVertexAttribute(3);
            fixed (ushort* indexData = indices)
                ebo = Rlgl.LoadVertexBufferElement(indexData, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            gpu.chunks.Add(new Chunk(vao, vbo, ebo, indices.Length, new Run(chunker.Facing, chunker.Min, chunker.Max, indices.Length / 3)));
        }
        return gpu;
    }

    public int RunCount => chunks.Count;

    public Run GetRun(int index) => chunks[index].Run;

    /// <summary>Issues the draw call of one run with whatever shader and uniforms are bound, leaving its
    /// vertex array bound; <see cref="EndDraw"/> unbinds it after the last.</summary>
    public unsafe void DrawRun(int index)
    {
        Chunk chunk = chunks[index];
        Rlgl.EnableVertexArray(chunk.Vao);
        Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
    }

    public static void EndDraw() => Rlgl.DisableVertexArray();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (Chunk chunk in chunks)
        {
            Rlgl.UnloadVertexArray(chunk.Vao);
            Rlgl.UnloadVertexBuffer(chunk.Vbo);
            Rlgl.UnloadVertexBuffer(chunk.Ebo);
        }
        chunks.Clear();
        owner.Forget(this);
    }

    internal static uint Pack(Mathematics.Color c) =>
        ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;

    private static uint ToByte(float channel) => (uint)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}

/*
 * Builds .vox files in memory that each push one count far up, to measure what reading them costs.
 * A builder hands File a callback that writes the child chunks, and Chunk buffers each chunk's
 * content because its length has to precede it. The cases with a scene graph share one numbering,
 * root 0, group 1, transform 2 and shape 3, so the ids passed to the helpers must agree with it.
 */
using System.Text;

namespace Shatterbox.Benchmarks.Loading;

/// <summary>Small-to-write .vox files that blow up a careless reader: huge counts of tiny items and
/// a large model placed over and over. Each is valid apart from what it is named for.</summary>
internal static class HostileVoxFiles
{
    /// <summary>
    /// Holds delegates only, so listing the cases builds no file. Names must stay unique, since
    /// ReaderMemory finds a case with Single and also uses the name as a file name.
    /// </summary>
    public static readonly (string name, string description, Func<byte[]> build)[] All =
    [
        ("frames-24mb", "a transform node with 6 M empty frames", () => ManyFrames(6_000_000)),
        ("frames-96mb", "a transform node with 24 M empty frames", () => ManyFrames(24_000_000)),
        ("material-keys", "a MATL dictionary with 2 M keys", () => ManyMaterialKeys(2_000_000)),
        ("shape-models", "a placed shape node listing 3 M models", () => ManyShapeModels(3_000_000)),
        ("placements", "one 256^3 model placed 65,536 times", () => ManyPlacements(65_536)),
        ("stored-models", "70,000 models, no scene graph", () => ManyStoredModels(70_000)),
        ("transform-nodes", "600,000 transform nodes above one group", () => ManyTransforms(600_000)),
    ];

    /// <summary>One 1×1×1 model placed through root → group → transform (with <paramref name="frames"/>
    /// empty frames) → shape.</summary>
    public static byte[] ManyFrames(int frames) => File(w =>
    {
        Cube(w);
        RootAndGroup(w);
        // Written by hand in place of Transform, which fixes the frame count at 1. An empty frame
        // is a dictionary count of 0, so it takes 4 bytes and 6,000,000 frames make 24 MB.
        Chunk(w, "nTRN", c =>
        {
            c.Write(2);
            c.Write(0);
            c.Write(3);
            c.Write(-1);
            c.Write(0);
            c.Write(frames);
            for (int i = 0; i < frames; i++) c.Write(0);
        });
        Shape(w, 3, [0]);
    });

    public static byte[] ManyMaterialKeys(int keys) => File(w =>
    {
        Cube(w);
        RootAndGroup(w);
        Transform(w, 2, 3);
        Shape(w, 3, [0]);
        Chunk(w, "MATL", c =>
        {
            c.Write(1);
            c.Write(keys);
            for (int i = 0; i < keys; i++)
            {
                // Hexadecimal counters keep every key distinct, so a reader that stores them in a
                // dictionary cannot merge them.
                String(c, i.ToString("x"));
                String(c, "");
            }
        });
    });

    public static byte[] ManyShapeModels(int models) => File(w =>
    {
        Cube(w);
        RootAndGroup(w);
        Transform(w, 2, 3);
        // A new array is all zeros, so each entry names model 0, the only one stored. At 8 bytes
        // an entry, 3,000,000 entries take 24 MB.
        Shape(w, 3, new int[models]);
    });

    /// <summary>A 256³ model with one voxel, listed <paramref name="placements"/> times by one shape node.</summary>
    public static byte[] ManyPlacements(int placements) => File(w =>
    {
        // The side makes 16,777,216 cells out of a single stored voxel. Listing it 65,536 times
        // adds only 512 KiB to the file, yet copying the cells for each placement would touch 2^40
        // of them.
        OneVoxelModel(w, 256);
        RootAndGroup(w);
        Transform(w, 2, 3);
        Shape(w, 3, new int[placements]);
    });

    public static byte[] ManyStoredModels(int models) => File(w =>
    {
        // Each cube is a 24-byte SIZE chunk and a 20-byte XYZI chunk, so 70,000 models come to
        // about 3 MB.
        for (int i = 0; i < models; i++) Cube(w);
    });

    /// <summary>A placed cube and <paramref name="count"/> more transform nodes whose child is the top
    /// group: nodes the reader keeps, each costing the 40 bytes of the smallest transform chunk.</summary>
    public static byte[] ManyTransforms(int count) => File(w =>
    {
        Cube(w);
        RootAndGroup(w);
        Transform(w, 2, 3);
        Shape(w, 3, [0]);
        // Ids start at 10 to stay clear of nodes 0 to 3; a repeated id could replace a node
        // instead of adding one.
        for (int i = 0; i < count; i++) Transform(w, 10 + i, 1);
    });

    /// <summary>
    /// Wraps the chunks in the file header and a MAIN chunk, which has no content of its own (0)
    /// and gives the body's length as its children's size. The body is therefore finished first.
    /// </summary>
    private static byte[] File(Action<BinaryWriter> children)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true)) children(w);
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file))
        {
            w.Write("VOX "u8);
            w.Write(150);
            w.Write("MAIN"u8);
            w.Write(0);
            w.Write((int)body.Length);
            body.Position = 0;
            w.Flush();
            // The copy goes to the stream behind the writer's back, so the header must already be
            // flushed and the body rewound; from its end nothing would be copied.
            body.CopyTo(file);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Writes the id, content length, a children size of 0 and then the content. The id must be
    /// four ASCII characters, or the sizes after it shift.
    /// </summary>
    private static void Chunk(BinaryWriter w, string id, Action<BinaryWriter> content)
    {
        using var bytes = new MemoryStream();
        using (var c = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true)) content(c);
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write((int)bytes.Length);
        w.Write(0);
        w.Flush();
        bytes.Position = 0;
        bytes.CopyTo(w.BaseStream);
    }

    /// <summary>
    /// Uses a 4-byte length counted in UTF-8 bytes, unlike BinaryWriter.Write(string), which writes
    /// a variable-length prefix. Empty text becomes four zero bytes.
    /// </summary>
    private static void String(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static void Cube(BinaryWriter w) => OneVoxelModel(w, 1);

    /// <summary>A model of <paramref name="side"/>³ cells with one voxel, at (0, 0, 0) in colour 1.</summary>
    private static void OneVoxelModel(BinaryWriter w, int side)
    {
        Chunk(w, "SIZE", c =>
        {
            c.Write(side);
            c.Write(side);
            c.Write(side);
        });
        Chunk(w, "XYZI", c =>
        {
            c.Write(1);
            // BinaryWriter is little-endian, so the bytes come out as 0, 0, 0, 1: x, y, z and the
            // colour index.
            c.Write(0x01_00_00_00);
        });
    }

    /// <summary>Transform 0 (layer −1) → group 1 → transform 2.</summary>
    private static void RootAndGroup(BinaryWriter w)
    {
        Chunk(w, "nTRN", c =>
        {
            c.Write(0);
            c.Write(0);
            c.Write(1);
            c.Write(-1);
            c.Write(-1);
            c.Write(1);
            c.Write(0);
        });
        Chunk(w, "nGRP", c =>
        {
            c.Write(1);
            c.Write(0);
            c.Write(1);
            // Names transform 2 before it exists; the caller has to write that node and its shape.
            c.Write(2);
        });
        Chunk(w, "LAYR", c =>
        {
            c.Write(0);
            c.Write(0);
            c.Write(-1);
        });
    }

    private static void Transform(BinaryWriter w, int id, int child) => Chunk(w, "nTRN", c =>
    {
        c.Write(id);
        c.Write(0);
        c.Write(child);
        c.Write(-1);
        c.Write(0);
        c.Write(1);
        c.Write(0);
    });

    /// <summary>
    /// Each entry is a model index followed by an empty attribute dictionary, 8 bytes in all.
    /// </summary>
    private static void Shape(BinaryWriter w, int id, int[] models) => Chunk(w, "nSHP", c =>
    {
        c.Write(id);
        c.Write(0);
        c.Write(models.Length);
        foreach (int model in models)
        {
            c.Write(model);
            c.Write(0);
        }
    });
}

using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Scenes;

/// <summary>An object put together from the models of one .vox file, as the model tool assembles the
/// vehicles and the helicopter: each placed model is a named part whose cell (0, 0, 0) lies at
/// <see cref="Part.Origin"/> in the assembly's cells (translation − size / 2, integer halves).</summary>
internal sealed class VoxAssembly
{
    /// <param name="ModelIndex">The model's index in the file's model order, as the model cache addresses it.</param>
    internal readonly record struct Part(string Name, int ModelIndex, Int3 Origin, Int3 Size);

    private readonly VoxFile file;

    private VoxAssembly(string path, VoxFile file, IReadOnlyList<Part> parts)
    {
        Path = path;
        this.file = file;
        Parts = parts;
    }

    public string Path { get; }

    public IReadOnlyList<Part> Parts { get; }

    /// <summary>The first part named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The file has no such part.</exception>
    public Part Single(string name) =>
        Parts.FirstOrDefault(p => p.Name == name) is { Name: not null } part
            ? part
            : throw new InvalidDataException($"{Path} has no part named \"{name}\"");

    public IEnumerable<Part> Named(string name) => Parts.Where(p => p.Name == name);

    /// <summary>How many cells of <paramref name="part"/> are filled in each layer across z.</summary>
    public int[] FilledPerZ(Part part)
    {
        var counts = new int[part.Size.z];
        foreach (var voxel in file.models[part.ModelIndex].voxels) counts[voxel.z]++;
        return counts;
    }

    /// <summary>Reads the parts of <paramref name="path"/> (relative to the streaming assets, without ".vox").</summary>
    /// <exception cref="InvalidDataException">The file is missing from the archive or is not a readable model file.</exception>
    public static VoxAssembly Read(StreamingAssetsArchive archive, string path)
    {
        string entry = path + ".vox";
        var bytes = archive.ReadAllBytes(entry) ?? throw new InvalidDataException($"{entry} is not in the streaming assets");
        if (!VoxReader.TryRead(bytes, entry, out var file, out string? error)) throw new InvalidDataException(error);
        var parts = new Part[file!.models.Count];
        for (int k = 0; k < parts.Length; k++)
        {
            var size = file.models[k].size;
            var instance = file.Instances[k];
            var origin = new Int3(instance.Translation.x - size.x / 2, instance.Translation.y - size.y / 2, instance.Translation.z - size.z / 2);
            parts[k] = new Part(instance.Name ?? "", k, origin, size);
        }
        return new VoxAssembly(path, file, parts);
    }
}

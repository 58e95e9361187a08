using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Generation;

/// <summary>Puts canvases into a writable scene. Instances stand side by side along x on the ground,
/// 4 cells apart; the translation is the model's centre, as the editor places models.</summary>
internal static class Scenes
{
    private const int gap = 4;

    public static VoxScene Single(PaletteBuilder palette, VoxelCanvas model, string name) =>
        Row(palette, [model], [0], [name]);

    /// <summary><paramref name="instances"/> lists the model id of each placed instance, so a model can
    /// be placed several times; models are stored in the order given.</summary>
    public static VoxScene Row(PaletteBuilder palette, IReadOnlyList<VoxelCanvas> models, IReadOnlyList<int> instances, IReadOnlyList<string> names)
    {
        if (names.Count != instances.Count) throw new ArgumentException("one name per instance", nameof(names));
        var placed = new VoxInstance[instances.Count];
        int left = 0;
        for (int k = 0; k < instances.Count; k++)
        {
            var size = models[instances[k]].Size;
            placed[k] = new VoxInstance(instances[k], new Int3(left + size.x / 2, size.y / 2, size.z / 2), names[k]);
            left += size.x + gap;
        }
        return new VoxScene(palette.Build(), [.. models.Select(static canvas => canvas.ToModel())], placed);
    }

    /// <summary>One object put together from parts, as an artist assembles a vehicle in the editor: each
    /// part places a model with its cell (0, 0, 0) at <c>Origin</c> of the assembly, so its translation
    /// is <c>Origin + Size / 2</c> (integer halves) and a reader recovers the origin as
    /// translation − size / 2. Models are stored in the order given; instances follow the parts.</summary>
    public static VoxScene Assembly(PaletteBuilder palette, IReadOnlyList<VoxelCanvas> models,
        IReadOnlyList<(int ModelId, Int3 Origin, string Name)> parts)
    {
        var placed = new VoxInstance[parts.Count];
        for (int k = 0; k < parts.Count; k++)
        {
            var (modelId, origin, name) = parts[k];
            var size = models[modelId].Size;
            placed[k] = new VoxInstance(modelId, new Int3(origin.x + size.x / 2, origin.y + size.y / 2, origin.z + size.z / 2), name);
        }
        return new VoxScene(palette.Build(), [.. models.Select(static canvas => canvas.ToModel())], placed);
    }
}

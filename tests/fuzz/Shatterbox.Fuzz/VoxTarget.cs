using System.Diagnostics.CodeAnalysis;
using Shatterbox.Engine.Collections;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Fuzz;

/// <summary>What the fuzzer runs for one input: the .vox reader, then the grid the game builds from each
/// model. A rejected file (the reader's error text) and a model whose voxels leave its size
/// (<see cref="VoxelOutsideModelException"/>) are the documented outcomes for bad input; any other
/// exception escapes and is a finding, and so is a broken contract (<see cref="BrokenContractException"/>).
/// Single-threaded; keeps nothing between inputs.</summary>
internal static class VoxTarget
{
    private const string FileName = "fuzz.vox";

    public static Outcome Run(byte[] bytes)
    {
        long liveBefore = NativeMemoryTracker.LiveAllocations;
        if (!VoxReader.TryRead(bytes, FileName, out var file, out string? error))
        {
            Check(error.StartsWith(FileName + ": ", StringComparison.Ordinal), $"the error text does not name the file: \"{error}\"");
            return new Outcome(false, 0, 0, error);
        }

        CheckFile(file);
        int grids = 0, outside = 0;
        var built = new HashSet<VoxModel>(ReferenceEqualityComparer.Instance);
        for (int index = 0; index < file.models.Count; index++)
        {
            // The game's way from a file and a model index to a grid; a model placed many times is built once.
            var model = new VoxelParser(FileName[..^4], index, editorMode: true).GetModelFromVoxFile(file);
            Check(model != null, $"model index {index} of {file.models.Count} gives no model");
            if (!built.Add(model)) continue;
            try
            {
                using var grid = new VoxelData(model, file);
                Check(grid.length == model.size, $"the grid of model {index} is {grid.length}, its size is {model.size}");
                Check(grid.voxels.Length == model.size.Volume, $"the grid of model {index} has {grid.voxels.Length} cells for size {model.size}");
                grids++;
            }
            catch (VoxelOutsideModelException)
            {
                outside++;
            }
        }
        long liveAfter = NativeMemoryTracker.LiveAllocations;
        Check(liveAfter == liveBefore, $"{liveAfter - liveBefore} unmanaged buffers are still live after the grids were disposed");
        return new Outcome(true, grids, outside, null);
    }

    /// <summary>The documented shape of an accepted file.</summary>
    private static void CheckFile(VoxFile file)
    {
        Check(file.palette.Length == VoxFile.PaletteSize, $"the palette has {file.palette.Length} entries");
        Check(file.models.Count <= VoxReader.MaxModels, $"{file.models.Count} models, more than {VoxReader.MaxModels}");
        long cells = file.models.Distinct(ReferenceEqualityComparer.Instance).Cast<VoxModel>().Sum(static m => (long)m.size.Volume);
        Check(cells <= VoxReader.MaxTotalCells, $"the distinct models have {cells} cells, more than {VoxReader.MaxTotalCells}");
        Check(file.Instances.Count == file.models.Count, $"{file.Instances.Count} instances for {file.models.Count} models");
        var stored = new HashSet<VoxModel>(file.storedModels, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < file.models.Count; i++)
        {
            var model = file.models[i];
            Check(stored.Contains(model), $"model {i} is not one of the stored models");
            int id = file.Instances[i].ModelId;
            Check((uint)id < (uint)file.storedModels.Count && ReferenceEquals(file.storedModels[id], model),
                $"instance {i} names stored model {id}, which is not model {i}");
            for (int axis = 0; axis < 3; axis++)
            {
                Check(model.size[axis] is >= VoxReader.MinAxisSize and <= VoxReader.MaxAxisSize,
                    $"model {i} has size {model.size}");
            }
        }
    }

    private static void Check([DoesNotReturnIf(false)] bool condition, string problem)
    {
        if (!condition) throw new BrokenContractException(problem);
    }

    public readonly record struct Outcome(bool accepted, int grids, int outsideModels, string? error);
}

/// <summary>An accepted file or its grid breaks what the reader or the grid promises.</summary>
internal sealed class BrokenContractException(string message) : Exception(message);

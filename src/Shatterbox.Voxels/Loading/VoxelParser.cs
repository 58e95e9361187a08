using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Voxels.Loading;

/// <summary>Reads one model of a .vox file among the streaming assets and turns it into a grid. Made for
/// one read and dropped; holds no open file. Failures are logged and give null; the only exception that
/// leaves <see cref="ParseToVoxelData"/> is <see cref="VoxelOutsideModelException"/> for a model that
/// cannot be a grid. Main thread only.</summary>
public sealed class VoxelParser
{
    /// <summary>Relative to the streaming-assets root, ".vox" included. Paths that would leave the root
    /// (a ".." segment, an absolute or drive path) are treated as missing files.</summary>
    public string path;

    /// <summary>Position of the wanted model in the file's model order.</summary>
    public int index;

    /// <summary>True: read the streaming-assets folder; false: read the packed archive through the voxel manager.</summary>
    public bool editorMode;

    /// <summary>The manager that asked for this read, when one did: its archive is read without looking
    /// the scene-wide manager up again.</summary>
    internal VoxelManager? requestingManager;

    /// <param name="path">Relative to the streaming-assets root, without the ".vox" extension.</param>
    public VoxelParser(string path, int modelIndex, bool editorMode)
    {
        this.path = path + ".vox";
        index = modelIndex;
        this.editorMode = editorMode;
    }

    public VoxFile? ReadVoxFile() => editorMode ? ReadVoxUsingIO() : ReadVoxUsingZIPO();

    /// <summary>Reads the file under the streaming-assets folder. A path whose final target (links
    /// followed) lies outside the folder is a missing file; only a regular file of at most
    /// <see cref="VoxReader.MaxFileBytes"/> is read.</summary>
    public VoxFile? ReadVoxUsingIO()
    {
        if (!StreamingAssetPath.TryResolveFile(Application.streamingAssetsPath, path, out string fullPath) || !File.Exists(fullPath))
        {
            Log.Error("Invalid Path, file does not exist");
            return null;
        }
        if (!RegularFile.TryReadAllBytes(fullPath, VoxReader.MaxFileBytes, out var bytes, out string? problem, out bool missing))
        {
            Log.Error(missing ? "Invalid Path, file does not exist" : $"{path} {problem}");
            return null;
        }
        return Parse(bytes, null);
    }

    public VoxFile? ReadVoxUsingZIPO()
    {
        var manager = requestingManager ?? VoxelManager.Instance;
        if (manager is null)
        {
            Log.Error("There is no Voxel Manger in the scene, can't use ZIPO!");
            return null;
        }
        manager.LoadZIPO();
        var archive = manager.archive;
        if (!archive.Exists(path))
        {
            Log.Error("The file " + path + " does not exist!", manager);
            return null;
        }
        // Null only when the entry itself is unreadable; the archive has logged why.
        var bytes = archive.ReadAllBytes(path);
        return bytes is null ? null : Parse(bytes, manager);
    }

    /// <summary>The model at <see cref="index"/> of the file's model order; null for no file or an index outside it.</summary>
    public VoxModel? GetModelFromVoxFile(VoxFile? file)
    {
        if (file is null) return null;
        if ((uint)index >= (uint)file.models.Count)
        {
            Log.Error("Invalid modelIndex, your index is too high and is not present in the vox file!");
            return null;
        }
        return file.models[index];
    }

    /// <summary>A new grid the caller owns, or null when the file or model could not be read (logged).</summary>
    /// <exception cref="VoxelOutsideModelException">A voxel of the model lies outside its size (logged as a warning).</exception>
    public VoxelData? ParseToVoxelData()
    {
        FrameThread.Assert("VoxelParser.ParseToVoxelData");
        var file = ReadVoxFile();
        var model = GetModelFromVoxFile(file);
        return model is null ? null : new VoxelData(model, file!);
    }

    /// <summary>The reader's warnings (each names the file) go to the log as warnings.</summary>
    private VoxFile? Parse(byte[] bytes, object? context)
    {
        if (!VoxReader.TryRead(bytes, path, out var file, out string? error))
        {
            Log.Error(error, context);
            return null;
        }
        foreach (string warning in file.Warnings) Log.Warning(warning, context);
        return file;
    }
}

using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Generation;

/// <summary>One shipped file: its path relative to the streaming-assets root without ".vox" (the form the
/// game addresses models by), whether its models are buildings with rooms, and the builder of its scene.</summary>
internal sealed record ModelFile(string Path, bool HasRooms, Func<VoxScene> Build)
{
    public string FileName => Path + ".vox";
}

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A LAYR chunk: layer id and attributes (<c>_name</c>, <c>_hidden</c>, <c>_color</c>; the reader
/// keeps no other keys).</summary>
public sealed record VoxLayer(int Id, IReadOnlyDictionary<string, string> Attributes)
{
    public VoxLayer(int id) : this(id, new Dictionary<string, string>()) { }

    public string? Name => Attributes.TryGetValue("_name", out var name) ? name : null;
}

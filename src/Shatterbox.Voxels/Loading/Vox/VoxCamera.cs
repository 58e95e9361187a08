namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An rCAM chunk: camera id and attributes (<c>_mode</c>, <c>_focus</c>, <c>_angle</c>, ...).</summary>
public sealed record VoxCamera(int Id, IReadOnlyDictionary<string, string> Attributes);

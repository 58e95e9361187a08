namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A scene-graph node chunk (nTRN, nGRP or nSHP) as stored: its id and attribute dictionary.</summary>
public abstract record VoxNode(int Id, IReadOnlyDictionary<string, string> Attributes);

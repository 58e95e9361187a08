namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A scene-graph node chunk (nTRN, nGRP or nSHP) as stored: its id.</summary>
public abstract record VoxNode(int Id);

using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>One placed model of a scene: the model id (position among the stored SIZE/XYZI pairs), the
/// translation of the transform node directly above its shape (the <c>_t</c> value of its first frame,
/// which places the model's centre; ancestors are not composed in), that node's <c>_name</c> (null when
/// absent) and its layer id.</summary>
public readonly record struct VoxInstance(int ModelId, Int3 Translation, string? Name = null, int LayerId = 0);

/*
 * Selects which index array Mesh.GetIndex reads; SetGeometry picks UInt16 up to 65,536 vertices.
 */
namespace Shatterbox.Engine.Rendering;

public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

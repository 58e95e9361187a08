namespace Shatterbox.Engine.Rendering;

/// <summary>Which way every triangle of a mesh run faces, from its winding in mesh space
/// ((b − a) × (c − a) points to the front): one of the six axis directions, or mixed.</summary>
internal enum RunFacing : byte
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
    Mixed,
}

namespace Shatterbox.Engine.Audio;

/// <summary>How a 3D source's volume falls with distance beyond its minimum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance, minDistance / distance, no further fall beyond maxDistance.</summary>
    Logarithmic,

    /// <summary>Straight from full volume at minDistance to silence at maxDistance.</summary>
    Linear,
}

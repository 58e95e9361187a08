namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Settings of the sphere fragmenter, carried by a request or held as defaults by the dynamic
/// settings. Trusted as authored; the fragmenter only refuses radii that would make it misbehave.</summary>
[Serializable]
public sealed class SphereFragmenterData
{
    /// <summary>Smallest chunk radius, inclusive; at least 0.</summary>
    public int minSphereRadius = 5;

    /// <summary>Largest chunk radius, exclusive; not below <see cref="minSphereRadius"/> (equal values
    /// give every chunk that radius).</summary>
    public int maxSphereRadius = 10;

    /// <summary>Scales the number of chunks.</summary>
    public float fragmentCover = 0.5f;
}

using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Demo;

/// <summary>One thing <see cref="SphereHit"/> can throw or place. Authored data, copied with its owner.</summary>
[Serializable]
public sealed class Item
{
    /// <summary>The template copied for each throw or placement.</summary>
    public GameObject? item;

    /// <summary>Stick the copy to the surface under the pointer instead of throwing it.</summary>
    public bool placeToHit;

    /// <summary>Spin a thrown copy at random instead of turning it along the throw.</summary>
    public bool randomTorque;

    /// <summary>Speed given to a thrown copy along the pointer ray, world units per second.</summary>
    public float throwSpeed;
}

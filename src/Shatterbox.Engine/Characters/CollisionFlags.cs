namespace Shatterbox.Engine.Characters;

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>A wall, a step too high or a slope too steep.</summary>
    Sides = 1,

    /// <summary>Something over the capsule's top (a ceiling while jumping).</summary>
    Above = 2,

    /// <summary>Walkable ground under the capsule.</summary>
    Below = 4,
}

namespace Shatterbox.Engine.Collections;

/// <summary>Lifetime class of an unmanaged allocation. Both come from the native heap; the
/// distinction lets the leak counters say which kind of buffer was forgotten.</summary>
public enum Allocator
{
    /// <summary>Lives across frames (grids, mesher buffers); freed by its owner's Dispose.</summary>
    LongLived = 0,
    /// <summary>Lives for one job or one call; freed as soon as the result is read.</summary>
    ShortLived = 1,
}

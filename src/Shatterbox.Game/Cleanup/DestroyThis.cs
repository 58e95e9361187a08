using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Cleanup;

/// <summary>Removes its object, with everything below it, <see cref="timeToDestroy"/> seconds of game
/// time after the object starts; the wait stands still while the time scale is 0.</summary>
public sealed class DestroyThis : Component
{
    /// <summary>Seconds of game time from start to removal.</summary>
    public float timeToDestroy = 3f;

    protected override void Start() => StartRoutine(SelfRemoval.After(new WaitForSeconds(timeToDestroy), gameObject));
}

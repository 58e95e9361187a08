using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Cleanup;

/// <summary>Removes its object, with everything below it, <see cref="timeToDestroy"/> seconds of game
/// time after the object starts. The scene sets the time; the default 0 removes the object on the
/// frame after it starts.</summary>
public sealed class TimeToDestroy : Component
{
    /// <summary>Seconds of game time from start to removal.</summary>
    public float timeToDestroy;

    protected override void Start() => StartRoutine(SelfRemoval.After(new WaitForSeconds(timeToDestroy), gameObject));
}

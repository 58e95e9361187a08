using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Cleanup;

/// <summary>Removes its object, with everything below it, 15 seconds of real time after the object
/// starts, so it goes on schedule during pause and advertisements too.</summary>
public sealed class ObjectDestroy : Component
{
    public const float Lifetime = 15f;

    // The wait is measured from each yield, so every remover can share one instance.
    private static readonly WaitForSecondsRealtime wait = new(Lifetime);

    protected override void Start() => StartRoutine(SelfRemoval.After(wait, gameObject));
}

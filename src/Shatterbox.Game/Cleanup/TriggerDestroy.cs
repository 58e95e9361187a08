using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Cleanup;

/// <summary>A trigger volume that removes every object tagged <see cref="objectTag"/> whose collider
/// enters it. The object that owns the entering collider is removed, never the trigger itself;
/// objects with other tags pass through untouched.</summary>
public sealed class TriggerDestroy : Component
{
    /// <summary>Tag of the objects to remove (compared ordinally).</summary>
    public string objectTag = "";

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (target.CompareTag(objectTag)) Destroy(target);
    }
}

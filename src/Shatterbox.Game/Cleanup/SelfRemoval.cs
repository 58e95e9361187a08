using System.Collections;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Cleanup;

/// <summary>The routine shared by the timed self-removers: wait, then remove the object. The routine
/// belongs to a component of <paramref name="target"/>, so removing the object earlier ends it.</summary>
internal static class SelfRemoval
{
    /// <param name="wait">A WaitForSeconds (game time) or WaitForSecondsRealtime (real time).</param>
    public static IEnumerator After(object wait, GameObject target)
    {
        yield return wait;
        SceneObject.Destroy(target);
    }
}

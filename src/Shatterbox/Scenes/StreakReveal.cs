using System.Numerics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Scenes;

/// <summary>Keeps a round's streak, which trails behind the round, hidden until the round has flown
/// the streak's length from where it appeared: fired from a muzzle, the streak would otherwise be drawn
/// back through the weapon for its first frame. Main thread only.</summary>
internal sealed class StreakReveal : Component
{
    public MeshRenderer? streak;

    /// <summary>How far the round flies before its streak shows, metres.</summary>
    public float length;

    [NonCopied] private Vector3 start;

    protected override void OnEnable()
    {
        start = transform.position;
        if (streak is { isDestroyed: false } shown) shown.enabled = false;
    }

    protected override void LateUpdate()
    {
        if (streak is not { isDestroyed: false, enabled: false } hidden) return;
        if (Vector3.DistanceSquared(start, transform.position) >= length * length) hidden.enabled = true;
    }
}

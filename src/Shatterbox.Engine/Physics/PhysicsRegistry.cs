using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>The enabled bodies and colliders of the running scenes. The physics module reconciles
/// its world with these sets once per step, so enabling and disabling stays cheap; it looks only at
/// the components that came or went since, unless <see cref="NeedsFullReconcile"/> says otherwise.</summary>
internal static class PhysicsRegistry
{
    public static readonly HashSet<Rigidbody> Bodies = [];
    public static readonly HashSet<Collider> Colliders = [];

    /// <summary>Bodies and colliders added or removed since the module last took them.</summary>
    private static readonly List<Component> changed = [];

    /// <summary>More changes than a scan of everything costs, or a cleared registry: look at all of it.</summary>
    public static bool NeedsFullReconcile { get; private set; } = true;

    /// <summary>Past this many pending changes nobody is taking them (no physics module runs).</summary>
    private const int MaxPendingChanges = 4096;

    /// <summary>Bumped on every change so the module knows when to reconcile.</summary>
    public static int Version { get; private set; }

    public static void Add(Rigidbody body)
    {
        if (Bodies.Add(body)) Changed(body);
    }

    public static void Remove(Rigidbody body)
    {
        if (Bodies.Remove(body)) Changed(body);
    }

    public static void Add(Collider collider)
    {
        if (Colliders.Add(collider)) Changed(collider);
    }

    public static void Remove(Collider collider)
    {
        if (Colliders.Remove(collider)) Changed(collider);
    }

    /// <summary>Marks a change that is not a body or collider (a joint) for the next reconcile.</summary>
    public static void Touch() => Version++;

    public static void Clear()
    {
        Bodies.Clear();
        Colliders.Clear();
        changed.Clear();
        NeedsFullReconcile = true;
        Version++;
    }

    /// <summary>Moves the pending changes into <paramref name="into"/> and starts a new batch.</summary>
    public static void TakeChanges(List<Component> into)
    {
        into.AddRange(changed);
        changed.Clear();
        NeedsFullReconcile = false;
    }

    private static void Changed(Component component)
    {
        Version++;
        if (NeedsFullReconcile) return;
        if (changed.Count >= MaxPendingChanges)
        {
            changed.Clear();
            NeedsFullReconcile = true;
            return;
        }
        changed.Add(component);
    }
}

namespace Shatterbox.Engine.Physics;

/// <summary>The enabled bodies and colliders of the running scenes. The physics module reconciles
/// its world with these sets once per step, so enabling and disabling stays cheap.</summary>
internal static class PhysicsRegistry
{
    public static readonly HashSet<Rigidbody> Bodies = [];
    public static readonly HashSet<Collider> Colliders = [];

    /// <summary>Bumped on every change so the module knows when to reconcile.</summary>
    public static int Version { get; private set; }

    public static void Add(Rigidbody body)
    {
        if (Bodies.Add(body)) Version++;
    }

    public static void Remove(Rigidbody body)
    {
        if (Bodies.Remove(body)) Version++;
    }

    public static void Add(Collider collider)
    {
        if (Colliders.Add(collider)) Version++;
    }

    public static void Remove(Collider collider)
    {
        if (Colliders.Remove(collider)) Version++;
    }

    /// <summary>Marks a change that is not a body or collider (a joint) for the next reconcile.</summary>
    public static void Touch() => Version++;

    public static void Clear()
    {
        Bodies.Clear();
        Colliders.Clear();
        Version++;
    }
}

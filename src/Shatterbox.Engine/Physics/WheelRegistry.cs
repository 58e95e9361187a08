namespace Shatterbox.Engine.Physics;

/// <summary>The enabled wheel colliders of the running scenes, in the order they were enabled (so a
/// step treats them in a repeatable order). Main thread only.</summary>
internal static class WheelRegistry
{
    private static readonly HashSet<WheelCollider> members = [];

    public static readonly List<WheelCollider> Wheels = [];

    /// <summary>Bumped on every change, so the physics module knows when to regroup the wheels by body.</summary>
    public static int Version { get; private set; }

    public static void Add(WheelCollider wheel)
    {
        if (!members.Add(wheel)) return;
        Wheels.Add(wheel);
        Version++;
    }

    public static void Remove(WheelCollider wheel)
    {
        if (!members.Remove(wheel)) return;
        Wheels.Remove(wheel);
        Version++;
    }

    public static void Clear()
    {
        members.Clear();
        Wheels.Clear();
        Version++;
    }
}

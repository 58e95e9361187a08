/*
 * Checks a trigger zone that removes objects carrying one given tag. Three boxes with different
 * tags fall through the zone under gravity, and afterwards only the one with the matching tag may
 * be gone. The constructor sets up physics first, since the colliders and bodies need it.
 */
using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cleanup;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Cleanup;

public sealed class TriggerDestroyTests : HeadlessFixture
{
    public TriggerDestroyTests() => AddPhysics(threadCount: 1);

    [Fact]
    public void RemovesOnlyObjectsWithItsTagAndNeverItself()
    {
        var zone = new GameObject("Kill zone");
        zone.transform.position = new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        // Centred at height 2 and 1 high, the zone spans 1.5 to 2.5. All three boxes start above
        // it at height 5, within its 10 by 10 area and too far apart to touch.
        trigger.size = new Vector3(10, 1, 10);
        trigger.isTrigger = true;
        zone.AddComponent<TriggerDestroy>().objectTag = "Debris";

        var debris = DroppedBox(new Vector3(-2, 5, 0), "Debris");
        var other = DroppedBox(new Vector3(2, 5, 0), "Player");
        var untagged = DroppedBox(new Vector3(0, 5, 2), GameObject.UntaggedTag);

        Host.StepFrames(90);

        Assert.True(debris.isDestroyed, "the tagged object should be removed on entry");
        Assert.False(other.isDestroyed);
        Assert.False(untagged.isDestroyed);
        // Below 1.5 the box has left the zone through its underside, so it survived because of its
        // tag and not because it never got there.
        Assert.True(other.transform.position.Y < 1.5f, $"the other object should have passed through, it is at {other.transform.position}");
        Assert.False(zone.isDestroyed);
    }

    private static GameObject DroppedBox(Vector3 position, string tag)
    {
        var box = new GameObject("Box") { tag = tag };
        box.transform.position = position;
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        box.AddComponent<Rigidbody>();
        return box;
    }
}

/*
 * Exercises a pool that is a plain list of scene objects in which an inactive object counts as
 * free. Pooler fills the list before the first frame, and Host.Step then lets the pooler switch
 * its entries off. GetPooledObject only finds a free entry: the caller claims it by activating it,
 * and ReturnToPool frees it by switching it off again.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Spawning;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Spawning;

public sealed class ObjectPoolerTests : HeadlessFixture
{
    private static ObjectPooler Pooler(params GameObject[] pooled)
    {
        var pooler = new GameObject("Pool").AddComponent<ObjectPooler>();
        pooler.pooledObjects!.AddRange(pooled);
        return pooler;
    }

    private static GameObject[] Objects(int count) => [.. Enumerable.Range(0, count).Select(i => new GameObject($"Car {i}"))];

    [Fact]
    public void EntriesActiveWhenThePoolerStartsAreFreeAfterwards()
    {
        var cars = Objects(3);
        var parent = new GameObject("Street");
        // This car is inactive only through its parent, so its own activeSelf is still true and
        // must remain so.
        cars[2].transform.SetParent(parent.transform);
        parent.SetActive(false);
        var pooler = Pooler(cars);

        Host.Step();

        Assert.All(cars, c => Assert.False(c.activeInHierarchy));
        // An entry already inactive through its parent is left as it was.
        Assert.True(cars[2].activeSelf);
        Assert.Same(cars[0], pooler.GetPooledObject());
    }

    [Fact]
    public void TheFirstFreeEntryInListOrderIsHandedOutUnchangedAndNoneWhenAllAreInUse()
    {
        var cars = Objects(3);
        var pooler = Pooler(cars);
        Host.Step();

        var first = pooler.GetPooledObject();
        Assert.Same(cars[0], first);
        Assert.False(first!.activeSelf);
        // Asking again without activating the entry gives the same one, so handing out reserves
        // nothing.
        Assert.Same(cars[0], pooler.GetPooledObject());
        first.SetActive(true);
        Assert.Same(cars[1], pooler.GetPooledObject());
        cars[1].SetActive(true);
        cars[2].SetActive(true);

        Assert.Null(pooler.GetPooledObject());
        pooler.ReturnToPool(cars[1]);
        // Entries 0 and 2 are still active, so the search from the front passes the first and
        // stops at the returned one.
        Assert.Same(cars[1], pooler.GetPooledObject());
    }

    [Fact]
    public void AnEmptyPoolHandsOutNothingAndAnEntryRemovedFromTheSceneIsPassedOver()
    {
        var empty = Pooler();
        // A missing list counts as an empty pool, and the pooler puts a list in its place.
        empty.pooledObjects = null;
        Host.Step();
        Assert.Null(empty.GetPooledObject());
        Assert.NotNull(empty.pooledObjects);

        var cars = Objects(2);
        var pooler = Pooler(cars);
        Host.Step();
        SceneObject.Destroy(cars[0]);
        // Completes the destruction. The list still held the car, so the search has to skip
        // destroyed entries itself.
        Host.Step();
        Assert.Same(cars[1], pooler.GetPooledObject());
    }

    [Fact]
    public void ReturningAnObjectTwiceLeavesOneEntryAndReuseNeverGrowsThePool()
    {
        var cars = Objects(4);
        var pooler = Pooler(cars);
        Host.Step();
        var stranger = new GameObject("Stranger");
        // An object the pool does not know joins it and is switched off: 4 + 1 = 5 entries.
        // Returning it again adds none.
        pooler.ReturnToPool(stranger);
        pooler.ReturnToPool(stranger);
        Assert.Equal(5, pooler.pooledObjects!.Count);
        Assert.False(stranger.activeSelf);

        var seen = new HashSet<GameObject>();
        for (int round = 0; round < 200; round++)
        {
            var taken = pooler.GetPooledObject();
            Assert.NotNull(taken);
            taken!.SetActive(true);
            seen.Add(taken);
            // All active entries go back after each third round, so at most three of the five are
            // in use and an entry is free each time.
            if (round % 3 == 2)
            {
                // The copy made by ToArray keeps the loop apart from the list, which ReturnToPool
                // is able to change.
                foreach (var car in pooler.pooledObjects.Where(o => o.activeSelf).ToArray()) pooler.ReturnToPool(car);
            }
            Host.Step();
        }

        Assert.Equal(5, pooler.pooledObjects.Count);
        Assert.Equal(5, pooler.pooledObjects.Distinct().Count());
        Assert.Subset(pooler.pooledObjects.ToHashSet(), seen);
    }

    [Fact]
    public void TheLastPoolerCreatedIsTheInstance()
    {
        var first = Pooler();
        Assert.Same(first, ObjectPooler.Instance);
        var second = Pooler();
        // No frame has run since the creation, so a new pooler takes over the instance at once.
        Assert.Same(second, ObjectPooler.Instance);

        SceneObject.Destroy(second.gameObject);
        Host.Step();
        // The first pooler still exists but does not become the instance again when the newer one
        // goes.
        Assert.Null(ObjectPooler.Instance);
    }
}

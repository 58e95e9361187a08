/*
 * Exercises the fragment pools of VoxelManager: how they are filled, drained, regrown and kept
 * across scene loads. Each test opens a HeadlessHost first, builds an inactive template, and wakes
 * a manager whose pools are then read directly through objectPool. Objects are taken with
 * InstantiatePooled or VoxelObjBase.InstantiateVox, and stepping the host is what lets a pool
 * regrow. The log is static, so tests that look at it clear it first.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Tests.Loading;

public sealed class FragmentPoolTests : NativeTestBase
{
    /// <summary>
    /// The template is inactive and has a child. Since it is inactive itself, the activeSelf checks
    /// on taken objects show that taking one switches it on.
    /// </summary>
    private static GameObject Template(string name)
    {
        var template = new GameObject(name);
        new GameObject("part").transform.SetParent(template.transform, false);
        template.SetActive(false);
        return template;
    }

    /// <summary>A manager woken up with the given pools.</summary>
    private static VoxelManager Manager(params (GameObject template, int count)[] pools)
    {
        var go = new GameObject("Voxel Manager");
        // The object is inactive while the component is added and configured, so the manager wakes
        // with fragmentPools already set. The pools are full as soon as this method returns,
        // before any frame has run.
        go.SetActive(false);
        var manager = go.AddComponent<VoxelManager>();
        manager.fragmentPools = pools.Select(p => new PooledFragments { prefab = p.template, instanceCount = p.count }).ToArray();
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Works only for a template that has a pool. The count is that of the waiting entries, so
    /// objects already taken are not in it.
    /// </summary>
    private static int Ready(VoxelManager manager, GameObject template) => manager.objectPool![template].Count;

    [Fact]
    public void TakingMoreThanThePoolHoldsGivesPlainCopiesAndThePoolGrowsBackOnePerFrame()
    {
        using var host = new HeadlessHost();
        var template = Template("Fragment");
        var manager = Manager((template, 3));
        Assert.Equal(3, Ready(manager, template));
        Assert.Equal(3, manager.transform.childCount);
        Assert.All(manager.objectPool![template], o => Assert.False(o.activeSelf));
        // A freshly filled pool does not count as changed.
        Assert.False(manager.poolChanged);

        // Three of the five come from the pool and two are plain copies. The checks below hold for
        // both kinds alike, so a caller cannot tell them apart.
        var taken = Enumerable.Range(0, 5).Select(_ => manager.InstantiatePooled(template)).ToList();
        Assert.All(taken, o => Assert.True(o.activeInHierarchy));
        Assert.All(taken, o => Assert.Null(o.transform.parent));
        Assert.Equal(5, taken.Distinct().Count());
        Assert.Equal(0, Ready(manager, template));
        Assert.Equal(0, manager.transform.childCount);

        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            counts.Add(Ready(manager, template));
        }
        // One copy comes back per step until the configured 3 is reached. The two extra copies do
        // not raise that target, and further steps add nothing.
        Assert.Equal([1, 2, 3, 3, 3], counts);
        Assert.False(manager.poolChanged);
        Assert.Equal(3, manager.transform.childCount);
        Assert.All(manager.objectPool![template], o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void AnEntryWithoutCopiesMakesNoPool()
    {
        using var host = new HeadlessHost();
        var unpooled = Template("Unpooled");
        var pooled = Template("Pooled");
        // A count of 0 leaves the template without a key in objectPool, rather than with an empty
        // pool.
        var manager = Manager((unpooled, 0), (pooled, 1));
        Assert.False(manager.objectPool!.ContainsKey(unpooled));

        var a = manager.InstantiatePooled(unpooled);
        manager.InstantiatePooled(pooled);
        var b = manager.InstantiatePooled(unpooled);
        // Three frames are more than the pooled template needs to regrow its single copy. That
        // copy is the one child counted below, so nothing was added for the unpooled template.
        host.StepFrames(3);

        Assert.NotSame(a, b);
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.False(manager.objectPool.ContainsKey(unpooled));
        Assert.Equal(1, manager.transform.childCount);
    }

    [Fact]
    public void APooledObjectDestroyedWhileWaitingIsSkipped()
    {
        using var host = new HeadlessHost();
        var template = Template("Fragment");
        var manager = Manager((template, 2));
        // Peek gives the entry that would be handed out next, so the first take below is certain
        // to meet the destroyed object.
        var doomed = manager.objectPool![template].Peek();
        SceneObject.DestroyImmediate(doomed);

        var first = manager.InstantiatePooled(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotSame(doomed, first);
        Assert.False(first.isDestroyed);
        Assert.True(first.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.position);
        Assert.Equal(1, Ready(manager, template)); // the destroyed one was dropped

        // The waiting count goes 2, 1, 0 over the two takes: each uses up one entry, including the
        // take that met the destroyed one.
        var second = manager.InstantiatePooled(template, new Vector3(4, 5, 6), Quaternion.Identity);
        Assert.Equal(new Vector3(4, 5, 6), second.transform.position);
        Assert.Null(second.transform.parent);
        Assert.Equal(0, Ready(manager, template));
    }

    [Fact]
    public void ATemplateListedTwiceIsPooledByItsFirstEntry()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        var template = Template("Fragment");
        // The entries ask for 1 and 4 copies, so the count tells which one was used. The repeated
        // entry is reported by a single warning.
        var manager = Manager((template, 1), (template, 4));
        Assert.Equal(1, Ready(manager, template));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);

        manager.InstantiatePooled(template);
        // Three frames would bring the pool to 3 if the second entry's 4 were the target. It stays
        // at 1, so regrowth follows the first entry as well.
        host.StepFrames(3);
        Assert.Equal(1, Ready(manager, template));
    }

    [Fact]
    public void InstantiateVoxTakesFromThePoolOnlyWhenThereIsAManager()
    {
        using var host = new HeadlessHost();
        Log.Clear();
        var template = Template("Fragment");

        // No manager exists yet, so this call logs an error but still returns an active, placed
        // copy. The manager must therefore be created only after this half of the test.
        var plain = VoxelObjBase.InstantiateVox(template, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.True(plain.activeSelf);
        Assert.Equal(new Vector3(0, 1, 0), plain.transform.position);
        Assert.True(Log.Contains(LogLevel.Error, "There is no Voxel Manager in the scene!"));

        var manager = Manager((template, 1));
        var waiting = manager.objectPool![template].Peek();
        Assert.Same(waiting, VoxelObjBase.InstantiateVox(template));
        Assert.True(waiting.activeSelf);
    }

    [Fact]
    public void APooledObjectPlacedInTheLevelGoesWithTheLevel()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Level1", static () => { });
        SceneManager.Register("Level2", static () => { });
        SceneManager.LoadScene("Level1");
        var template = Template("Fragment");
        // Keeps the template itself from being destroyed when Level2 replaces Level1.
        SceneObject.DontDestroyOnLoad(template);
        var manager = Manager((template, 2));
        // The last entry is the one handed out last, so it is still waiting after the single take
        // below.
        var waiting = manager.objectPool![template].Last();

        var taken = manager.InstantiatePooled(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        Assert.Equal("Level1", taken.scene.name);
        Assert.Equal(new Vector3(1f, 2f, 3f), taken.transform.position);

        SceneManager.LoadScene("Level2");
        // The taken object belonged to Level1 and goes with it. The manager survives the load, and
        // so does the copy still waiting under it.
        Assert.True(taken.isDestroyed);
        Assert.False(waiting.isDestroyed);
        Assert.False(manager.isDestroyed);
    }
}

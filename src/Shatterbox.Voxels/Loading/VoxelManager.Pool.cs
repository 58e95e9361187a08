using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Loading;

// The fragment pools: inactive copies of fragment templates kept as children of the manager, so
// that destruction spawning dozens of fragments in one frame pays an activation per fragment instead
// of a copy. Handed-out objects never come back; the pools refill with new copies, at most one per
// template per frame, to spread that cost.
public sealed partial class VoxelManager
{
    /// <summary>Which templates to pool and how many copies of each; a template listed twice is
    /// pooled by its first entry only.</summary>
    public PooledFragments[] fragmentPools = [];

    /// <summary>Some pool has been drawn from since the last refill pass.</summary>
    [NonCopied]
    internal bool poolChanged;

    /// <summary>Ready copies by template, oldest first. Built at wake-up.</summary>
    [NonCopied]
    internal Dictionary<GameObject, Queue<GameObject>>? objectPool;

    /// <summary>An active copy of <paramref name="template"/>, a root of the active scene: a pooled one when its
    /// pool holds a live copy, else a plain new copy.</summary>
    public GameObject InstantiatePooled(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return TakePooled(template) ?? PlainCopy(template, null);
    }

    /// <summary>As <see cref="InstantiatePooled(GameObject)"/>, placed at a world position and rotation.</summary>
    public GameObject InstantiatePooled(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (TakePooled(template) is not { } pooled) return PlainCopy(template, (position, rotation));
        pooled.transform.SetPositionAndRotation(position, rotation);
        return pooled;
    }

    /// <summary>A plain active copy of <paramref name="template"/>, a root of the active scene.
    /// Templates are often kept inactive, so the copy is activated explicitly.</summary>
    internal static GameObject PlainCopy(GameObject template, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var copy = pose is { } p
            ? SceneObject.Instantiate(template, p.Position, p.Rotation)
            : SceneObject.Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Per-frame pool refill: one new copy per pool that is short, while anything was taken.</summary>
    protected override void Update()
    {
        if (!poolChanged || objectPool is null) return;
        poolChanged = false;
        foreach (var (template, queue) in objectPool)
        {
            // A template that went with its level cannot be copied any more; its pool just runs dry.
            if (template.isDestroyed) continue;
            if (FindPoolEntry(template) is not { } entry || queue.Count >= entry.instanceCount) continue;
            queue.Enqueue(CreatePooledCopy(template));
            poolChanged = true;
        }
    }

    partial void FillFragmentPools()
    {
        objectPool = new Dictionary<GameObject, Queue<GameObject>>(ReferenceEqualityComparer.Instance);
        foreach (var entry in fragmentPools)
        {
            if (entry?.prefab is not { } template || entry.instanceCount <= 0) continue;
            if (objectPool.ContainsKey(template))
            {
                Log.Warning($"The fragment template '{template.name}' is listed more than once; only its first pool entry is used.", this);
                continue;
            }
            var queue = new Queue<GameObject>(entry.instanceCount);
            for (int i = 0; i < entry.instanceCount; i++) queue.Enqueue(CreatePooledCopy(template));
            objectPool.Add(template, queue);
        }
        poolChanged = false;
    }

    private GameObject? TakePooled(GameObject template)
    {
        if (objectPool is null || !objectPool.TryGetValue(template, out var queue)) return null;
        if (!queue.TryDequeue(out var pooled) || pooled.isDestroyed) return null;
        poolChanged = true;
        pooled.SetActive(true);
        pooled.transform.SetParent(null);
        // Detached from the surviving manager it would still survive scene loads; it belongs to the level.
        SceneManager.MoveGameObjectToScene(pooled, SceneManager.GetActiveScene());
        return pooled;
    }

    private PooledFragments? FindPoolEntry(GameObject template)
    {
        foreach (var entry in fragmentPools)
        {
            if (entry is not null && ReferenceEquals(entry.prefab, template)) return entry;
        }
        return null;
    }

    /// <summary>A copy at the template's world pose, parked inactive under the manager.</summary>
    private GameObject CreatePooledCopy(GameObject template)
    {
        var t = template.transform;
        var copy = SceneObject.Instantiate(template, t.position, t.rotation, transform);
        copy.SetActive(false);
        return copy;
    }
}

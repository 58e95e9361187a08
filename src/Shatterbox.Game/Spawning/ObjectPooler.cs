using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Spawning;

/// <summary>A list of reusable objects: an object that is not active in the hierarchy is free.
/// <see cref="GetPooledObject"/> hands out the first free one unchanged (the caller activates and
/// places it); <see cref="ReturnToPool"/> takes one back. The last pooler created is
/// <see cref="Instance"/>. Main thread only.</summary>
public sealed class ObjectPooler : Component
{
    /// <summary>The last pooler created; null when none is alive.</summary>
    public static ObjectPooler? Instance { get; private set; }

    /// <summary>The pool, each object at most once.</summary>
    public List<GameObject>? pooledObjects = [];

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        pooledObjects ??= [];
        foreach (var pooled in pooledObjects)
        {
            if (SceneObject.IsAlive(pooled) && pooled.activeInHierarchy) pooled.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The first entry, in list order, that is not active in the hierarchy; null when every
    /// entry is in use or the pool is empty. Entries removed from the scene are passed over.</summary>
    public GameObject? GetPooledObject()
    {
        if (pooledObjects is null) return null;
        foreach (var pooled in pooledObjects)
        {
            if (SceneObject.IsAlive(pooled) && !pooled.activeInHierarchy) return pooled;
        }
        return null;
    }

    /// <summary>Adds <paramref name="obj"/> to the pool unless it is in it already, then deactivates it.</summary>
    public void ReturnToPool(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        pooledObjects ??= [];
        if (!pooledObjects.Contains(obj)) pooledObjects.Add(obj);
        obj.SetActive(false);
    }
}

using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Demo;

/// <summary>Removal of demo debris by component kind. Templates are inactive scene objects here, so a
/// search that includes inactive objects would find them too; every object named as a template by the
/// scene's settings, pools, item lists or panels (or lying below one) is kept.</summary>
internal static class DemoCleanup
{
    /// <summary>Removes, at the end of the frame, every object that carries a <typeparamref name="T"/>,
    /// active or not, for which <paramref name="remove"/> answers true; templates are never removed.</summary>
    public static void RemoveObjects<T>(Func<GameObject, bool> remove) where T : Component
    {
        var templates = CollectTemplates();
        foreach (var component in SceneObject.FindObjectsOfType<T>(includeInactive: true))
        {
            var go = component.gameObject;
            if (go.isDestroyed || IsTemplate(go, templates) || !remove(go)) continue;
            SceneObject.Destroy(go);
        }
    }

    private static bool IsTemplate(GameObject go, HashSet<GameObject> templates)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (templates.Contains(t.gameObject)) return true;
        }
        return false;
    }

    private static HashSet<GameObject> CollectTemplates()
    {
        var templates = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var manager in SceneObject.FindObjectsOfType<VoxelManager>(includeInactive: true))
        {
            foreach (var pool in manager.fragmentPools) Add(templates, pool?.prefab);
            Add(templates, manager.standardDynamicSettings);
            Add(templates, manager.standardIsolationSettings);
        }
        foreach (var obj in SceneObject.FindObjectsOfType<IsolatedVoxelObj>(includeInactive: true))
        {
            Add(templates, obj.isoSettings);
            if (obj is DynamicVoxelObj dynamic) Add(templates, dynamic.dynamicSettings);
        }
        foreach (var control in SceneObject.FindObjectsOfType<UIControl>(includeInactive: true))
        {
            foreach (var settings in control.dynSettings) Add(templates, settings);
        }
        foreach (var thrower in SceneObject.FindObjectsOfType<SphereHit>(includeInactive: true))
        {
            foreach (var item in thrower.items) Add(templates, item?.item);
        }
        return templates;
    }

    private static void Add(HashSet<GameObject> templates, DynSettings? settings)
    {
        Add(templates, settings?.fragmentPrefab);
        Add(templates, settings?.voxelPrefab);
    }

    private static void Add(HashSet<GameObject> templates, IsoSettings? settings) => Add(templates, settings?.isolationFragmentPrefab);

    private static void Add(HashSet<GameObject> templates, GameObject? template)
    {
        if (template is not null) templates.Add(template);
    }
}

using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Scene;

/// <summary>Creating, removing and finding scene objects. Components can call these without the
/// class name (<c>Destroy(gameObject, 3f)</c>) through the forwarders on <see cref="Component"/>.
/// Main thread only.</summary>
public static class SceneObject
{
    /// <summary>Copies <paramref name="template"/> and everything below it (see
    /// <see cref="TemplateCopier"/> for what is copied and what shared). Without a parent the copy is a
    /// root of the active scene at the template's world position and rotation; with a parent it keeps
    /// the template's local pose under that parent. The root copy is named "name(Clone)". It is active
    /// when the template's own active flag is set; its components get Awake and OnEnable before this
    /// returns (when active) and Start before their first Update.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, null);

    /// <summary>As <see cref="Instantiate(GameObject, Transform?)"/>, placed at a world position and
    /// rotation (under <paramref name="parent"/> when given).</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, (position, rotation));

    /// <summary>Copies the object of <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component =>
        CopyOf(component, TemplateCopier.Copy(Owner(component), parent, null));

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        CopyOf(component, TemplateCopier.Copy(Owner(component), parent, (position, rotation)));

    /// <summary>Removes an object (with everything below it) in the removal step at the end of this
    /// frame, or after <paramref name="delaySeconds"/> of game time. Until then it keeps receiving
    /// calls. Null is ignored.</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f)
    {
        if (gameObject is null || gameObject.isDestroyed) return;
        SceneRuntime.ScheduleRemoval(gameObject, delaySeconds);
    }

    /// <summary>Removes one component at the end of this frame or after a delay in game time; a
    /// <see cref="Transform"/> cannot be removed (an error is logged).</summary>
    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.isDestroyed) return;
        if (component is Transform)
        {
            Log.Error("A Transform cannot be removed; remove its game object instead.", component);
            return;
        }
        SceneRuntime.ScheduleRemoval(component, delaySeconds);
    }

    /// <summary>Releases a mesh at the end of this frame or after a delay in game time.</summary>
    public static void Destroy(Mesh? mesh, float delaySeconds = 0f)
    {
        if (mesh is null || mesh.IsDestroyed) return;
        SceneRuntime.ScheduleRemoval(mesh, delaySeconds);
    }

    /// <summary>Removes the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(GameObject? gameObject)
    {
        FrameThread.Assert("SceneObject.DestroyImmediate");
        if (gameObject is not null) SceneRuntime.DestroyNow(gameObject);
    }

    public static void DestroyImmediate(Component? component)
    {
        FrameThread.Assert("SceneObject.DestroyImmediate");
        if (component is not null) SceneRuntime.DestroyNow(component);
    }

    /// <summary>Marks a root object to survive scene loads: it moves, with everything below it, to the
    /// scene "DontDestroyOnLoad". A child object is refused with a warning (mark its root instead).</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        FrameThread.Assert("SceneObject.DontDestroyOnLoad");
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.isDestroyed) return;
        if (gameObject.transform.parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects.", gameObject);
            return;
        }
        var survivors = SceneRuntime.SurvivorScene;
        if (gameObject.sceneRecord == survivors) return;
        gameObject.sceneRecord.RemoveRoot(gameObject);
        survivors.AddRoot(gameObject);
        gameObject.SetSceneRecursive(survivors);
    }

    public static void DontDestroyOnLoad(Component component) => DontDestroyOnLoad(Owner(component));

    /// <summary>True for an object that exists and has not been removed (null-safe).</summary>
    public static bool IsAlive(GameObject? gameObject) => gameObject is { isDestroyed: false };

    public static bool IsAlive(Component? component) => component is { isDestroyed: false };

    /// <summary>The first component of type <typeparamref name="T"/> (enabled or not) on an object
    /// that is active in the hierarchy (or on any object with <paramref name="includeInactive"/>),
    /// searching the active scene and then the survivors, depth first.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        FrameThread.Assert("SceneObject.FindObjectOfType");
        var all = new List<GameObject>();
        SceneRuntime.CollectAll(all, activeOnly: !includeInactive);
        foreach (var go in all)
        {
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>, in the order of <see cref="FindObjectOfType{T}"/>.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        FrameThread.Assert("SceneObject.FindObjectsOfType");
        var all = new List<GameObject>();
        SceneRuntime.CollectAll(all, activeOnly: !includeInactive);
        var found = new List<T>();
        foreach (var go in all) go.GetComponents(found);
        return [.. found];
    }

    private static GameObject Owner(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.owner ?? throw new ArgumentException("The component is not attached to a game object.", nameof(component));
    }

    private static T CopyOf<T>(T component, GameObject copy) where T : Component
    {
        // Same position in the same object of the copied hierarchy.
        var source = component.gameObject;
        int index = source.components.IndexOf(component);
        return (T)copy.components[index];
    }
}

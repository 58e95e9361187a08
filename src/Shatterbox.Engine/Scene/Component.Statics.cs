/*
 * Passes each call on unchanged to SceneObject, which does the work, so a change of behaviour
 * belongs there. The methods are static and read no component state, so they also work from a
 * subclass's static methods and before the component is attached.
 */
using System.Numerics;

namespace Shatterbox.Engine.Scene;

// Short forms of SceneObject's calls for component code: Destroy(gameObject, 3f).
public abstract partial class Component
{
    protected static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        SceneObject.Instantiate(template, parent);

    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(template, position, rotation, parent);

    /// <summary>
    /// T is inferred from the argument's declared type, so a copy made through a base-class
    /// variable comes back typed as that base class.
    /// </summary>
    protected static T Instantiate<T>(T component, Transform? parent = null) where T : Component =>
        SceneObject.Instantiate(component, parent);

    protected static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        SceneObject.Instantiate(component, position, rotation, parent);

    protected static void Destroy(GameObject? gameObject, float delaySeconds = 0f) => SceneObject.Destroy(gameObject, delaySeconds);

    /// <summary>
    /// The argument's compile-time type picks the overload: Destroy(this) comes here,
    /// Destroy(gameObject) goes to the one above.
    /// </summary>
    protected static void Destroy(Component? component, float delaySeconds = 0f) => SceneObject.Destroy(component, delaySeconds);

    protected static void Destroy(Rendering.Mesh? mesh, float delaySeconds = 0f) => SceneObject.Destroy(mesh, delaySeconds);

    protected static void DestroyImmediate(GameObject? gameObject) => SceneObject.DestroyImmediate(gameObject);

    protected static void DontDestroyOnLoad(GameObject gameObject) => SceneObject.DontDestroyOnLoad(gameObject);

    /// <summary>
    /// T may be an interface, since the constraint is class and not Component; callers must handle
    /// a null result.
    /// </summary>
    protected static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneObject.FindObjectOfType<T>(includeInactive);

    protected static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneObject.FindObjectsOfType<T>(includeInactive);
}

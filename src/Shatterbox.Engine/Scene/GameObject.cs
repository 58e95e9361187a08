using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scenes;

namespace Shatterbox.Engine.Scene;

/// <summary>A scene object: name, tag, layer, active flag, a <see cref="Transform"/> (always the first
/// component) and further components. <c>new GameObject(name)</c> creates it active, as a root of the
/// active scene. Remove it with <see cref="SceneObject.Destroy(GameObject?, float)"/>; copy it with
/// <see cref="SceneObject.Instantiate(GameObject, Transform?)"/>. Main thread only.</summary>
public sealed partial class GameObject
{
    internal readonly List<Component> components = new(2);
    internal SceneRecord sceneRecord;
    internal int rootSlot = -1;
    internal bool pendingDestroy;
    internal bool destroying;

    private string objectName;
    private string objectTag = UntaggedTag;
    private int objectLayer;

    public const string UntaggedTag = "Untagged";

    public GameObject(string name = "GameObject")
        : this(name, SceneRuntime.ActiveScene, activeSelf: true)
    {
        sceneRecord.AddRoot(this);
        UpdateHierarchyActivation();
    }

    /// <summary>Creates an object that is not yet part of any hierarchy and gets no calls until the
    /// creator attaches it and calls <see cref="UpdateHierarchyActivation"/>.</summary>
    internal GameObject(string name, SceneRecord scene, bool activeSelf)
    {
        FrameThread.Assert("new GameObject");
        ArgumentNullException.ThrowIfNull(name);
        objectName = name;
        sceneRecord = scene;
        this.activeSelf = activeSelf;
        transform = new Transform();
        transform.Attach(this, true);
        components.Add(transform);
    }

    public string name
    {
        get => objectName;
        set => objectName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Free-form tag, "Untagged" by default; compared ordinally.</summary>
    public string tag
    {
        get => objectTag;
        set => objectTag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int layer
    {
        get => objectLayer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            objectLayer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy { get; private set; }

    public Transform transform { get; }

    /// <summary>The scene the object belongs to: the active scene, or the survivors' scene
    /// "DontDestroyOnLoad".</summary>
    public LoadedScene scene => new(sceneRecord);

    /// <summary>True once the object has been removed.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True from an undelayed <see cref="SceneObject.Destroy(GameObject?, float)"/> until the frame's
    /// removal step takes the object away (with everything below it): something riding on it can still
    /// leave in time.</summary>
    public bool isRemovalPending => pendingDestroy && !isDestroyed;

    public bool CompareTag(string tag) => string.Equals(objectTag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object. Deactivation calls OnDisable on its live
    /// components and those below it and stops their routines; activation calls Awake (first time)
    /// and OnEnable.</summary>
    public void SetActive(bool value)
    {
        FrameThread.Assert("GameObject.SetActive");
        if (activeSelf == value) return;
        activeSelf = value;
        if (!isDestroyed) UpdateHierarchyActivation();
    }

    public override string ToString() => objectName;

    /// <summary>Recomputes <see cref="activeInHierarchy"/> and, where it changed, runs the lifecycle of
    /// this object's components and recurses into the children.</summary>
    internal void UpdateHierarchyActivation()
    {
        var parent = transform.parentTransform;
        bool active = activeSelf && !isDestroyed && (parent is null || parent.gameObject.activeInHierarchy);
        if (active == activeInHierarchy) return;
        activeInHierarchy = active;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!active) c.StopAllRoutines();
            c.RefreshState();
            // A call above may have changed activity again; that call has already propagated it.
            if (activeInHierarchy != active) return;
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].gameObject.UpdateHierarchyActivation();
        }
    }

    internal void MarkDestroyed()
    {
        isDestroyed = true;
        activeInHierarchy = false;
        pendingDestroy = false;
    }

    /// <summary>Moves this object and its descendants to <paramref name="scene"/>.</summary>
    internal void SetSceneRecursive(SceneRecord scene)
    {
        sceneRecord = scene;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetSceneRecursive(scene);
    }
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Routines;

namespace Shatterbox.Engine.Scene;

/// <summary>Behaviour attached to a <see cref="Scene.GameObject"/>. Create components with
/// <see cref="GameObject.AddComponent{T}"/>; a component constructed on its own is not attached and
/// gets no calls. Main thread only.
///
/// <para>State rules: <c>Awake</c> runs once, when the object is first active in the hierarchy (even
/// when the component is disabled). <c>OnEnable</c>/<c>OnDisable</c> bracket the time the component
/// is enabled on an active object. <c>Start</c> runs once, in the Start step of the first frame the
/// component is enabled and active, before its first Update. Update, LateUpdate and FixedUpdate reach
/// only started, enabled components on active objects. <c>OnDestroy</c> runs on removal for components
/// that were awoken. A call that throws is written to the log as an error and the frame goes on.</para>
/// </summary>
public abstract partial class Component
{
    internal readonly ComponentTypeInfo typeInfo;
    internal GameObject? owner;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal bool awoken;
    internal bool started;
    internal bool queuedForStart;
    internal bool destroyed;

    /// <summary>OnEnable has run and OnDisable has not: the component receives per-frame calls.</summary>
    internal bool live;

    private bool enabledSelf = true;

    protected Component()
    {
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject =>
        owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object; use AddComponent.");

    public Transform transform => gameObject.transform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>A disabled component gets no per-frame calls; switching calls OnEnable/OnDisable
    /// when the object is active. Transforms are always enabled.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            FrameThread.Assert("Component.enabled");
            if (enabledSelf == value) return;
            if (this is Transform) throw new InvalidOperationException("A Transform cannot be disabled.");
            enabledSelf = value;
            if (owner is not null && !destroyed) RefreshState();
        }
    }

    /// <summary>Enabled, attached to an object that is active in the hierarchy, and not removed.</summary>
    public bool isActiveAndEnabled => enabledSelf && !destroyed && owner is { activeInHierarchy: true };

    /// <summary>True once the component (or its object) has been removed.</summary>
    public bool isDestroyed => destroyed;

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";

    internal void Attach(GameObject target, bool enabledState)
    {
        owner = target;
        enabledSelf = enabledState;
    }

    /// <summary>Brings the lifecycle in line with the object's activity and the enabled flag:
    /// Awake on first activity, then OnEnable/OnDisable and per-frame list membership.</summary>
    internal void RefreshState()
    {
        if (destroyed || owner is not { } go) return;
        if (!go.activeInHierarchy)
        {
            if (live) GoDormant();
            return;
        }
        if (!awoken)
        {
            awoken = true;
            if (typeInfo.HasAwake) Invoke(LifecyclePhase.Awake);
            // Awake may have deactivated or removed the object; that call already settled the state.
            if (destroyed || !go.activeInHierarchy) return;
        }
        if (enabledSelf && !live) GoLive();
        else if (!enabledSelf && live) GoDormant();
    }

    private void GoLive()
    {
        live = true;
        SceneRuntime.Join(this);
        if (typeInfo.HasOnEnable) Invoke(LifecyclePhase.OnEnable);
    }

    internal void GoDormant()
    {
        live = false;
        SceneRuntime.Leave(this);
        if (typeInfo.HasOnDisable) Invoke(LifecyclePhase.OnDisable);
    }

    /// <summary>Removes the component for good: OnDisable if live, routines and delayed calls
    /// stopped, OnDestroy if awoken. The caller detaches it from its object.</summary>
    internal void Teardown()
    {
        if (destroyed) return;
        if (live) GoDormant();
        StopAllRoutines();
        CancelInvoke();
        destroyed = true;
        if (awoken && typeInfo.HasOnDestroy) Invoke(LifecyclePhase.OnDestroy);
    }

    internal void Invoke(LifecyclePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Awake: Awake(); break;
                case LifecyclePhase.OnEnable: OnEnable(); break;
                case LifecyclePhase.Start: Start(); break;
                case LifecyclePhase.Update: Update(); break;
                case LifecyclePhase.LateUpdate: LateUpdate(); break;
                case LifecyclePhase.FixedUpdate: FixedUpdate(); break;
                case LifecyclePhase.OnDisable: OnDisable(); break;
                case LifecyclePhase.OnDestroy: OnDestroy(); break;
                case LifecyclePhase.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            SceneRuntime.ReportFailure(this, phase.ToString(), e);
        }
    }
}

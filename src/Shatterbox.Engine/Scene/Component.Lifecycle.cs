namespace Shatterbox.Engine.Scene;

// The calls the engine makes. Each is called only for types that override it (see ComponentTypeInfo),
// so the base versions stay empty and need not be called from overrides.
public abstract partial class Component
{
    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected virtual void Awake() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, in the Start step of the first frame the component is enabled and active.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame, after the physics steps and the Start step.</summary>
    protected virtual void Update() { }

    /// <summary>Every frame, after Update and the routines.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Every fixed physics step, before the world is stepped.
    /// <see cref="Time.GameTime.deltaTime"/> is the fixed step here.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Each time the component stops being enabled on an active object, and before removal.</summary>
    protected virtual void OnDisable() { }

    /// <summary>On removal, for components that were awoken.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>When the host quits, for every awoken component, before everything is removed.</summary>
    protected virtual void OnApplicationQuit() { }
}

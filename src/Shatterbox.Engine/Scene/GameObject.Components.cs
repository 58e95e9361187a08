using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Scene;

public sealed partial class GameObject
{
    /// <summary>Adds a component. On an active object its Awake and (when enabled) OnEnable run
    /// before this returns; Start follows in the next Start step.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        FrameThread.Assert("GameObject.AddComponent");
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("Every object already has its one Transform.");
        ThrowIfDestroyed();
        var component = new T();
        AttachNew(component);
        return component;
    }

    /// <summary>Adds a component of a type known at run time (a non-abstract <see cref="Component"/>
    /// with a parameterless constructor).</summary>
    public Component AddComponent(Type componentType)
    {
        FrameThread.Assert("GameObject.AddComponent");
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} is not a Component.", nameof(componentType));
        if (componentType == typeof(Transform)) throw new InvalidOperationException("Every object already has its one Transform.");
        ThrowIfDestroyed();
        var component = ComponentTypeInfo.Get(componentType).Create();
        AttachNew(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return [.. found];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to
    /// <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match) results.Add(match);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor, skipping
    /// inactive objects unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parentTransform)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first in child
    /// order, skipping inactive objects unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return [.. found];
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(includeInactive, results);
    }

    private void AttachNew(Component component)
    {
        if (component.owner is not null) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this, true);
        components.Add(component);
        component.RefreshState();
    }

    /// <summary>Detaches a component that has been torn down.</summary>
    internal void RemoveComponent(Component component) => components.Remove(component);

    private void ThrowIfDestroyed()
    {
        if (isDestroyed) throw new InvalidOperationException($"The object '{objectName}' has been removed.");
    }
}

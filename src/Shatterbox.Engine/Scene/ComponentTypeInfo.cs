using System.Linq.Expressions;
using System.Reflection;

namespace Shatterbox.Engine.Scene;

/// <summary>What one component type overrides, found once by reflection, and how to construct it.
/// The engine keeps a component in a per-frame list only when its type overrides that call, so
/// components without an Update cost nothing per frame. Main thread only.</summary>
internal sealed class ComponentTypeInfo
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Dictionary<Type, ComponentTypeInfo> cache = [];

    private Func<Component>? factory;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");
        HasOnApplicationQuit = Overrides(type, "OnApplicationQuit");
        NeedsStartPhase = HasStart || HasUpdate || HasLateUpdate || HasFixedUpdate;
    }

    public Type Type { get; }
    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasStart { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }
    public bool HasOnApplicationQuit { get; }

    /// <summary>False when the type has neither Start nor a per-frame call: such a component counts
    /// as started as soon as it is enabled.</summary>
    public bool NeedsStartPhase { get; }

    /// <summary>The plan template copies use for this type; built on first copy.</summary>
    public ComponentCopyPlan? CopyPlan { get; set; }

    public static ComponentTypeInfo Get(Type type)
    {
        if (!cache.TryGetValue(type, out var info))
        {
            info = new ComponentTypeInfo(type);
            cache[type] = info;
        }
        return info;
    }

    /// <summary>True when <paramref name="type"/> overrides the virtual <paramref name="method"/>
    /// declared on <see cref="Component"/>. Other engine layers use it for their own optional calls
    /// (physics contacts, for example).</summary>
    public static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var found = type.GetMethod(method, InstanceMembers, null, parameters, null);
        return found is not null && found.GetBaseDefinition().DeclaringType == typeof(Component)
            && found.DeclaringType != typeof(Component);
    }

    /// <summary>Creates an instance through the type's parameterless constructor (public or not).</summary>
    public Component Create()
    {
        if (factory is null)
        {
            if (Type.IsAbstract) throw new ArgumentException($"Component type {Type.Name} is abstract.");
            var ctor = Type.GetConstructor(InstanceMembers, Type.EmptyTypes)
                ?? throw new ArgumentException($"Component type {Type.Name} has no parameterless constructor.");
            factory = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
        }
        return factory();
    }
}

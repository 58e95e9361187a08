using System.Collections.Concurrent;
using System.Reflection;

namespace Shatterbox.Engine.Scene;

/// <summary>State of one template copy: what has been copied to what, so references into the copied
/// hierarchy are re-pointed and a value reached twice is copied once. See <see cref="TemplateCopier"/>.</summary>
internal sealed class CopyContext
{
    private static readonly ConcurrentDictionary<Type, Func<object, CopyContext, object>> listCopiers = new();
    private static readonly ConcurrentDictionary<Type, ComponentCopyPlan> dataPlans = new();
    private static readonly MethodInfo copyListMethod =
        typeof(CopyContext).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public void Register(object source, object copy) => copies[source] = copy;

    public object? CopyValue(object? value)
    {
        if (value is null) return null;
        if (copies.TryGetValue(value, out var known)) return known;
        switch (value)
        {
            case string or GameObject or Component:
                return value;
            case Array array:
                return CopyArray(array);
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copier = listCopiers.GetOrAdd(type, static t =>
                copyListMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, CopyContext, object>>());
            return copier(value, this);
        }
        if (IsAuthoredData(type)) return CopyData(value, type);
        return value;
    }

    /// <summary>Classes copied field by field as nested authored data: marked [Serializable], not an
    /// engine object, not a framework type.</summary>
    public static bool IsAuthoredData(Type type)
    {
        if (!type.IsClass || type.IsArray || type == typeof(string)) return false;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (!type.IsDefined(typeof(SerializableAttribute), inherit: false)) return false;
        var assembly = type.Assembly;
        if (assembly == typeof(object).Assembly) return false;
        string name = assembly.GetName().Name ?? "";
        return !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    /// <summary>True when a value of the declared type can be copied by assignment without looking at it.</summary>
    public static bool IsPlainType(Type type)
    {
        if (type.IsValueType || type == typeof(string)) return true;
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return false;
        if (type.IsArray || type.IsInterface || type.IsAbstract || type == typeof(object)) return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return false;
        if (IsAuthoredData(type)) return false;
        // A sealed class cannot hold a subclass that is authored data, a list or an engine object.
        return type.IsSealed;
    }

    private Array CopyArray(Array source)
    {
        var copy = (Array)source.Clone();
        Register(source, copy);
        var element = source.GetType().GetElementType()!;
        if (source.Rank != 1 || IsPlainType(element)) return copy;
        var items = (object?[])copy;
        for (int i = 0; i < items.Length; i++) items[i] = CopyValue(items[i]);
        return copy;
    }

    private object CopyData(object source, Type type)
    {
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        Register(source, copy);
        var plan = dataPlans.GetOrAdd(type, static t => ComponentCopyPlan.For(t, typeof(object)));
        plan.Copy(source, copy, this);
        return copy;
    }

    private static object CopyList<T>(object source, CopyContext context)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        context.Register(source, copy);
        if (typeof(T).IsValueType || typeof(T) == typeof(string))
        {
            copy.AddRange(list);
        }
        else
        {
            foreach (var item in list) copy.Add((T)context.CopyValue(item)!);
        }
        return copy;
    }
}

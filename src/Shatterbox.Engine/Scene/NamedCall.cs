using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Shatterbox.Engine.Scene;

/// <summary>A component method reached by its name: messages (<see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>),
/// delayed calls (<see cref="Component.Invoke(string, float)"/>) and animation events. Found once per
/// component type, name and argument type by reflection and compiled to a delegate, so later calls
/// cost a dictionary look-up and a delegate call. Main thread only.
///
/// <para>Which method: an instance method of that name, public or not, declared on the component's
/// type or a base class below <see cref="Component"/> (the most derived first), that is not generic.
/// With a value, a method with one parameter that takes the value's type wins over one without
/// parameters; without a value (or a null one), a method without parameters wins over one whose single
/// parameter can hold null. A method that returns an <see cref="IEnumerator"/> is started as a routine
/// of the component.</para></summary>
internal sealed class NamedCall
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type Component, string Name, Type? Argument), NamedCall?> cache = [];

    private readonly Func<Component, object?, object?> body;
    private readonly bool startsRoutine;

    private NamedCall(MethodInfo method, Func<Component, object?, object?> body)
    {
        Method = method;
        this.body = body;
        startsRoutine = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
    }

    public MethodInfo Method { get; }

    /// <summary>The method of <paramref name="componentType"/> named <paramref name="name"/> that fits a
    /// value of <paramref name="argumentType"/> (null: no value), or null when it has none.</summary>
    public static NamedCall? Find(Type componentType, string name, Type? argumentType)
    {
        var key = (componentType, name, argumentType);
        if (!cache.TryGetValue(key, out var found))
        {
            found = Resolve(componentType, name, argumentType);
            cache[key] = found;
        }
        return found;
    }

    /// <summary>Calls the method on <paramref name="target"/>. Exceptions reach the caller, which
    /// reports them; an enumerator the method returns is started as a routine of the target.</summary>
    public void Call(Component target, object? argument)
    {
        object? result = body(target, argument);
        if (startsRoutine && result is IEnumerator routine) target.StartRoutine(routine);
    }

    private static NamedCall? Resolve(Type componentType, string name, Type? argumentType)
    {
        MethodInfo? withoutParameter = null;
        MethodInfo? withParameter = null;
        for (var t = componentType; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(DeclaredInstance))
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.IsAbstract) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    withoutParameter ??= method;
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && Accepts(parameters[0].ParameterType, argumentType))
                {
                    withParameter ??= method;
                }
            }
        }
        var chosen = argumentType is null ? withoutParameter ?? withParameter : withParameter ?? withoutParameter;
        return chosen is null ? null : new NamedCall(chosen, Compile(chosen));
    }

    private static bool Accepts(Type parameterType, Type? argumentType) =>
        argumentType is null
            ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null
            : parameterType.IsAssignableFrom(argumentType)
              || Nullable.GetUnderlyingType(parameterType) == argumentType;

    private static Func<Component, object?, object?> Compile(MethodInfo method)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var argument = Expression.Parameter(typeof(object), "argument");
        var target = Expression.Convert(component, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(target, method)
            : Expression.Call(target, method, Expression.Convert(argument, parameters[0].ParameterType));
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<Component, object?, object?>>(body, component, argument).Compile();
    }
}

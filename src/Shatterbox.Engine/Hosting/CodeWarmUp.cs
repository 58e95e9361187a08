using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shatterbox.Engine.Hosting;

/// <summary>Compiles the methods of the game's assemblies on a background thread at start-up. The
/// executable compiles every method fully optimised the first time it runs, which takes 0.1-1 ms a
/// method; without this the first debris to expire, the first loose part and the first hit of each
/// kind would each hold up a frame while their code is compiled. Generic methods are compiled per use
/// and stay out of reach.</summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling <paramref name="assemblies"/> in order on one background thread and
    /// returns at once; the returned task ends when every method has been prepared.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            foreach (Assembly assembly in assemblies) Prepare(assembly);
            done.SetResult();
        })
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void Prepare(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (Type? type in types)
        {
            if (type is null || type.ContainsGenericParameters) continue;
            foreach (MethodInfo method in type.GetMethods(Declared)) Prepare(method);
            foreach (ConstructorInfo constructor in type.GetConstructors(Declared)) Prepare(constructor);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // A method the runtime cannot compile ahead (a missing dependency, say) compiles on first
            // use as it would have anyway.
        }
    }
}

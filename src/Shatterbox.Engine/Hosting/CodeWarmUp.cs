using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shatterbox.Engine.Hosting;

/// <summary>Compiles the methods of the game's assemblies on a background thread at start-up. The
/// executable compiles every method fully optimised the first time it runs, which takes 0.1-1 ms a
/// method; without this the first debris to expire, the first loose part and the first hit of each
/// kind would each hold up a frame while their code is compiled.
/// <para>Generic code is compiled per instantiation, so the methods of every closed generic type and
/// every generic-method instantiation those methods name are compiled too, and what those name in
/// turn, a few levels deep (the first removal of a delayed destruction compiled a priority queue of
/// the engine's own types in that frame: 4-5 ms).</para></summary>
public static class CodeWarmUp
{
    /// <summary>How many steps from the game's own code generic uses are followed; each step reads the
    /// bodies of the instantiations found in the step before.</summary>
    public const int GenericDepth = 2;

    /// <summary>Starts compiling <paramref name="assemblies"/> in order on one background thread and
    /// returns at once; the returned task ends when every method has been prepared.</summary>
    public static Task Start(params Assembly[] assemblies) => Start(assemblies, null);

    /// <summary>As <see cref="Start(Assembly[])"/>, then runs <paramref name="rehearsal"/> on the same
    /// thread: code that preparing methods does not reach (a library's generic helpers) is compiled by
    /// running it once. The rehearsal must touch nothing the frame thread uses.</summary>
    public static Task Start(Assembly[] assemblies, Action? rehearsal)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            // Behind the frame's threads: the frames it would slow are the ones it is meant to spare.
            Jobs.BackgroundThreadPriority.LowerCurrentThread();
            try
            {
                Prepare(assemblies);
                rehearsal?.Invoke();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Prepares every method of <paramref name="assemblies"/> and the generic instantiations
    /// reached from them, on the calling thread; returns how many methods were prepared.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        var types = new HashSet<Type>();
        var methods = new HashSet<MethodBase>();
        var step = new List<MethodBase>();
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type? type in LoadableTypes(assembly))
            {
                if (type is null || type.ContainsGenericParameters) continue;
                step.AddRange(DeclaredBodies(type));
            }
        }

        int prepared = 0;
        var seenTypes = new HashSet<Type>();
        var seenMethods = new HashSet<MethodBase>();
        for (int depth = 0; step.Count > 0; depth++)
        {
            foreach (MethodBase method in step)
            {
                if (Prepare(method)) prepared++;
                if (depth < GenericDepth) GenericUses.Collect(method, types, methods);
            }
            step.Clear();
            foreach (Type type in types)
            {
                if (seenTypes.Add(type)) step.AddRange(DeclaredBodies(type));
            }
            foreach (MethodBase method in methods)
            {
                if (seenMethods.Add(method)) step.Add(method);
            }
            types.Clear();
            methods.Clear();
        }
        return prepared;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static Type?[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }

    private static IEnumerable<MethodBase> DeclaredBodies(Type type)
    {
        MethodInfo[] methods;
        ConstructorInfo[] constructors;
        try
        {
            methods = type.GetMethods(Declared);
            constructors = type.GetConstructors(Declared);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException)
        {
            return [];
        }
        return methods.Where(m => !m.IsGenericMethodDefinition).Concat<MethodBase>(constructors);
    }

    /// <summary>False when the method has no body to compile or the runtime would not compile it ahead.</summary>
    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            // Code of a generic type or method is compiled for an instantiation: name it.
            var instantiation = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : [];
            if (method is MethodInfo { IsGenericMethod: true }) instantiation = [.. instantiation, .. method.GetGenericArguments()];
            if (instantiation.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. instantiation.Select(t => t.TypeHandle)]);
            return true;
        }
        catch (Exception)
        {
            // A method the runtime cannot compile ahead (a missing dependency, a constraint it checks
            // only here) compiles on first use as it would have anyway.
            return false;
        }
    }
}

/*
 * Inspects the engine and voxel assemblies by reflection, without running their methods, to
 * compare worker marks with the code. One test lists job types that lack the mark. The other walks
 * the call graph breadth-first from the marked members, reading callees out of the IL bytes, and
 * reports the route to each frame-thread check it meets. Methods are compared as generic
 * definitions throughout, so that one body is visited once.
 */
using System.Reflection;
using System.Reflection.Emit;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests;

/// <summary>The marks of what workers may call agree with the code: every job is marked, and nothing
/// marked reaches a frame-thread check through the calls it makes in the engine and voxel assemblies.</summary>
public sealed class ThreadContractTests
{
    private static readonly Assembly[] Checked = [typeof(FrameThread).Assembly, typeof(VoxelData).Assembly];

    /// <summary>
    /// The lookup by name alone needs Assert to have a single public overload; a second one would
    /// make GetMethod throw.
    /// </summary>
    private static readonly MethodInfo FrameCheck = typeof(FrameThread).GetMethod(nameof(FrameThread.Assert))!;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    [Fact]
    public void EveryJobIsMarkedForWorkers()
    {
        // The mark must sit on the job type itself; unlike in MarkedMembers, one on an enclosing
        // type does not count here.
        var unmarked = Checked.SelectMany(a => a.GetTypes())
            .Where(t => typeof(IJob).IsAssignableFrom(t) || typeof(IJobFor).IsAssignableFrom(t))
            .Where(t => !t.IsInterface && !IsMarked(t))
            .Select(t => t.FullName)
            .ToList();

        Assert.True(unmarked.Count == 0, $"jobs without [CallableFromWorker]: {string.Join(", ", unmarked)}");
    }

    [Fact]
    public void NothingMarkedForWorkersCallsIntoAFrameThreadCheck()
    {
        var marked = Checked.SelectMany(a => a.GetTypes()).SelectMany(MarkedMembers).ToList();
        // With no starting points the walk below would pass without checking a thing.
        Assert.NotEmpty(marked);
        // Maps each method to the caller it was first found through, null for a starting point. It
        // doubles as the visited set, which ends the walk on recursive calls.
        var paths = new Dictionary<MethodBase, MethodBase?>();
        var queue = new Queue<MethodBase>();
        foreach (var method in marked)
        {
            if (paths.TryAdd(method, null)) queue.Enqueue(method);
        }

        var reached = new List<string>();
        while (queue.Count > 0)
        {
            var method = queue.Dequeue();
            foreach (var callee in Callees(method))
            {
                // Tested before the visited check and never stored in the map, so every caller of
                // the frame check is reported, not just the first.
                if (callee == FrameCheck)
                {
                    reached.Add(PathTo(method, paths));
                    continue;
                }
                if (!Checked.Contains(callee.Module.Assembly) || !paths.TryAdd(callee, method)) continue;
                queue.Enqueue(callee);
            }
        }

        Assert.True(reached.Count == 0, $"marked code reaches FrameThread.Assert:{Environment.NewLine}{string.Join(Environment.NewLine, reached)}");
    }

    private static bool IsMarked(MemberInfo member) => member.IsDefined(typeof(CallableFromWorkerAttribute), inherit: false);

    /// <summary>The bodies a mark covers: marked methods, constructors and property accessors, and every
    /// member of a marked type (nested types included).</summary>
    private static IEnumerable<MethodBase> MarkedMembers(Type type)
    {
        bool wholeType = false;
        // Climbs through all enclosing types, which also covers lambda bodies held in nested
        // classes.
        for (var t = type; t is not null; t = t.DeclaringType) wholeType |= IsMarked(t);
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var method in methods)
        {
            // Abstract and extern methods have no IL to read.
            if (method.GetMethodBody() is null) continue;
            if (wholeType || IsMarked(method) || IsMarkedAccessor(type, method)) yield return method;
        }
    }

    /// <summary>
    /// A mark on a property is not visible on its get and set methods, so the owning property has
    /// to be searched for.
    /// </summary>
    private static bool IsMarkedAccessor(Type type, MethodBase method) =>
        type.GetProperties(Declared).Any(p => IsMarked(p) && (p.GetMethod == method || p.SetMethod == method));

    private static string PathTo(MethodBase method, Dictionary<MethodBase, MethodBase?> paths)
    {
        var steps = new List<string>();
        // Follows callers back to the null of a starting point, then reverses: C found from B,
        // found from A, prints as A → B → C.
        for (MethodBase? m = method; m is not null; m = paths[m]) steps.Add($"{m.DeclaringType?.Name}.{m.Name}");
        steps.Reverse();
        return string.Join(" → ", steps) + " → FrameThread.Assert";
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The methods <paramref name="method"/> calls or takes a pointer to directly, as generic
    /// definitions; calls through interfaces and delegates are not followed.</summary>
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // Tokens inside generic code may refer to type parameters, which ResolveMethod can only
        // bind with these arguments.
        Type[] typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : [];
        Type[] methodArguments = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : [];
        int at = 0;
        while (at < il.Length)
        {
            // Two-byte opcodes start with 0xFE, and OpCode.Value is a signed short: FE 01 becomes
            // 0xFE01, or -511, the key in the table.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            // This operand type covers call, callvirt, newobj and ldftn, so constructors and
            // delegate targets are found too.
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, at);
                if (Resolve(method.Module, token, typeArguments, methodArguments) is { } callee) yield return callee;
            }
            // The skip must match the operand exactly, or the next opcode would be read from the
            // middle of this one's data.
            at += OperandSize(op, il, at);
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[] typeArguments, Type[] methodArguments)
    {
        MethodBase? callee;
        try
        {
            callee = module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (callee is null) return null;
        // Reduces the declaring type, then the method, to its definition, so List<int>.Add and
        // List<string>.Add count as one method.
        if (callee.DeclaringType is { IsConstructedGenericType: true } constructed)
            callee = MethodBase.GetMethodFromHandle(callee.MethodHandle, constructed.GetGenericTypeDefinition().TypeHandle);
        if (callee is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } generic) callee = generic.GetGenericMethodDefinition();
        return callee;
    }

    /// <summary>
    /// A switch stores a 4-byte count and then 4 bytes per target, so 3 targets take 16 bytes;
    /// tokens, long branches, int and float operands take the default 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}

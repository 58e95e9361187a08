/*
 * Checks the code that finds generic instantiations in method bodies and prepares them ahead of
 * use. One test feeds a sample method to GenericUses.Collect and looks for the closed types and
 * methods it names; the other prepares the whole engine assembly and compares the total with its
 * plain methods.
 */
using System.Reflection;
using Shatterbox.Engine.Hosting;
using Xunit;

namespace Shatterbox.Engine.Tests.Hosting;

public sealed class CodeWarmUpTests
{
    /// <summary>
    /// A struct, because the runtime compiles separate generic code for each value type, while
    /// reference types share theirs.
    /// </summary>
    private readonly record struct Cell(int Value);

    /// <summary>
    /// Found by reflection and only read, not called; its body exists for the generic uses it
    /// contains.
    /// </summary>
    private static int Uses(int choice)
    {
        var queue = new PriorityQueue<string, (double, long)>();
        queue.Enqueue("a", (1.0, 2L));
        Cell[] cells = [];
        Array.Resize(ref cells, 3);
        // A switch has a variable-length operand: the tokens after it must still be read.
        switch (choice)
        {
            case 0: return queue.Count;
            case 1: return cells.Length;
            case 2: return new List<Cell>().Count;
            default: return new Dictionary<int, Cell>().Count;
        }
    }

    [Fact]
    public void BodiesNameTheirClosedGenericTypesAndMethodInstantiations()
    {
        var types = new HashSet<Type>();
        var methods = new HashSet<MethodBase>();
        GenericUses.Collect(typeof(CodeWarmUpTests).GetMethod(nameof(Uses), BindingFlags.NonPublic | BindingFlags.Static)!, types, methods);

        Assert.Contains(typeof(PriorityQueue<string, (double, long)>), types);
        Assert.Contains(typeof(ValueTuple<double, long>), types);
        Assert.Contains(typeof(List<Cell>), types);
        Assert.Contains(typeof(Dictionary<int, Cell>), types);
        Assert.Contains(methods, m => m.Name == nameof(Array.Resize) && m.GetGenericArguments().SequenceEqual([typeof(Cell)]));
        // Open generic types have no code of their own to compile, so none may be collected.
        Assert.DoesNotContain(types, t => t.ContainsGenericParameters);
    }

    [Fact]
    public void PreparingAnAssemblyReachesTheGenericCodeItUses()
    {
        var engine = typeof(EngineHost).Assembly;
        // Counts the concrete, non-generic methods the assembly declares itself. Preparing more
        // than this shows that generic instantiations were reached as well.
        int ownBodies = engine.GetTypes().Where(t => !t.ContainsGenericParameters)
            .Sum(t => t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                .Count(m => !m.IsAbstract && !m.IsGenericMethodDefinition));
        int prepared = CodeWarmUp.Prepare([engine]);
        Assert.True(prepared > ownBodies, $"prepared {prepared}, the assembly's own non-generic methods {ownBodies}");
    }
}

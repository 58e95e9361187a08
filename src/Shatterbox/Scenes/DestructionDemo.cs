using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>A scripted round of destruction in the Viewer: at fixed game times it sends sphere, cube
/// and line requests to several models — among them four cuts that sever the top of the tower — and
/// prints one line per request with what came of it.</summary>
internal sealed class DestructionDemo : Component
{
    /// <summary>Game seconds between a request and the line that reports it, at the least: the line
    /// waits until its target has settled (see <see cref="IsSettled"/>), or <see cref="patience"/> more.</summary>
    private const float reportDelay = 3f;

    /// <summary>How long a request waits for its target to finish an earlier one (a slow machine
    /// spreads the same work over fewer, longer frames) before it is sent anyway.</summary>
    private const float patience = 8f;

    private enum Shape { Sphere, Cube, Line }

    /// <summary>A request in the cells of the target's grid; lines run from A to B.</summary>
    private sealed record Step(float Time, string Target, Shape Shape, Vector3 A, Vector3 B, float Range);

    private sealed class Outcome
    {
        public required Step Step;
        public DynamicVoxelObj? Target;
        public bool Accepted;
        public int Cells;
        public int Fragments;
        public int LooseParts;
        public float ReportAt;
        public bool Reported;
    }

    private static readonly Step[] script =
    [
        new(1.0f, "buildings/flats #0", Shape.Sphere, new(24, 20, 0), default, 8),
        new(1.5f, "buildings/house_large #0", Shape.Cube, new(10, 14, 0), default, 6),
        new(2.0f, "buildings/wall_gate #0", Shape.Line, new(0, 40, 14), new(96, 40, 14), 4),
        new(2.5f, "vehicles/bus #0", Shape.Sphere, new(30, 20, 0), default, 7),
        new(2.6f, "vehicles/bus #0", Shape.Sphere, new(80, 20, 0), default, 7),
        new(3.0f, "statues/figure #0", Shape.Sphere, new(15, 50, 13), default, 6),
        new(3.5f, "buildings/bridge #0", Shape.Cube, new(64, 30, 14), default, 8),
        // Four cuts through the tower's walls at one height: its top loses its footing and falls.
        new(4.0f, "buildings/tower #0", Shape.Line, new(-2, 62, 3), new(42, 62, 3), 5),
        new(4.6f, "buildings/tower #0", Shape.Line, new(-2, 62, 36), new(42, 62, 36), 5),
        new(5.2f, "buildings/tower #0", Shape.Line, new(3, 62, -2), new(3, 62, 42), 5),
        new(5.8f, "buildings/tower #0", Shape.Line, new(36, 62, -2), new(36, 62, 42), 5),
        new(7.0f, "buildings/flats #0", Shape.Sphere, new(10, 60, 0), default, 10),
        new(7.5f, "buildings/house_small #0", Shape.Sphere, new(20, 30, 17), default, 12),
    ];

    private readonly List<Outcome> outcomes = [];
    private readonly Dictionary<DynamicVoxelObj, Outcome> current = [];
    private readonly HashSet<DynamicVoxelObj> listened = [];
    private int next;

    protected override void Update()
    {
        while (next < script.Length && GameTime.time >= script[next].Time)
        {
            var step = script[next];
            if (Target(step) is { } busy && IsBusy(busy) && GameTime.time < step.Time + patience) break;
            Send(step);
            next++;
        }
        foreach (var outcome in outcomes)
        {
            if (outcome.Reported || GameTime.time < outcome.ReportAt) continue;
            // Under load the jobs of a request take more game time: the line waits for their results.
            bool settling = outcome.Target is { isDestroyed: false } target && !IsSettled(target);
            if (settling && GameTime.time < outcome.ReportAt + patience) continue;
            outcome.Reported = true;
            Console.WriteLine(Describe(outcome) + (settling ? " (still in progress)" : ""));
        }
    }

    private void Send(Step step)
    {
        var outcome = new Outcome { Step = step, ReportAt = GameTime.time + reportDelay };
        outcomes.Add(outcome);
        var target = Target(step);
        outcome.Target = target;
        if (target is null || target.targetFilter is null)
        {
            Console.WriteLine($"[{GameTime.time,5:0.0}s] {step.Shape} on {step.Target}: no such model");
            outcome.Reported = true;
            return;
        }
        Listen(target);
        float size = target.GetSingleVoxelSize();
        var mesh = target.targetFilter.transform;
        Vector3 World(Vector3 cell) => mesh.TransformPoint(cell * size);
        // Cells may be cleared inside the call when jobs run inline, so the outcome listens first.
        current.TryGetValue(target, out var previous);
        current[target] = outcome;
        outcome.Accepted = step.Shape switch
        {
            Shape.Sphere => target.AddDestruction_Sphere(World(step.A), step.Range),
            Shape.Cube => target.AddDestruction_Cube(World(step.A), step.Range),
            _ => target.AddDestruction_Line(World(step.A), World(step.B), step.Range),
        };
        if (!outcome.Accepted)
        {
            if (previous is null) current.Remove(target);
            else current[target] = previous;
        }
    }

    private static DynamicVoxelObj? Target(Step step) => GameObject.Find(step.Target)?.GetComponent<DynamicVoxelObj>();

    private static bool IsBusy(DynamicVoxelObj target) =>
        target.destructionActive || target.fragmenterActive || target.fragmentProcessingActive;

    /// <summary>Done with its requests: nothing is cut, fragmented or spawned, and no check for loose
    /// parts is waiting or running (loose parts come last).</summary>
    private static bool IsSettled(DynamicVoxelObj target) => !IsBusy(target) && !target.isolationPending;

    private void Listen(DynamicVoxelObj target)
    {
        if (!listened.Add(target)) return;
        target.onVoxelsRemoved += removed => Count(target, o => o.Cells += removed.Length);
        target.onFragmentSpawned += _ => Count(target, o => o.Fragments++);
        target.onIsolationFragmentCreated += _ => Count(target, o => o.LooseParts++);
    }

    private void Count(DynamicVoxelObj target, Action<Outcome> add)
    {
        if (current.TryGetValue(target, out var outcome)) add(outcome);
    }

    private static string Describe(Outcome outcome)
    {
        var step = outcome.Step;
        string shape = step.Shape == Shape.Line ? $"line r={step.Range}" : $"{step.Shape.ToString().ToLowerInvariant()} r={step.Range}";
        if (!outcome.Accepted) return $"[{step.Time,5:0.0}s] {shape} on {step.Target}: refused";
        return $"[{step.Time,5:0.0}s] {shape} on {step.Target}: accepted, {outcome.Cells} cells removed, " +
               $"{outcome.Fragments} fragments spawned, {outcome.LooseParts} loose parts spawned";
    }

    protected override void OnDestroy()
    {
        foreach (var outcome in outcomes)
        {
            if (!outcome.Reported) Console.WriteLine(Describe(outcome) + " (run ended before all of it arrived)");
        }
    }
}

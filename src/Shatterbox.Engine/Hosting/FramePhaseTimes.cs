using System.Diagnostics;

namespace Shatterbox.Engine.Hosting;

/// <summary>Where the last frame's main-thread time went, in milliseconds, by the stages of
/// <see cref="EngineHost.RunFrame"/>. Read it to find what made a frame long.</summary>
public readonly record struct FramePhaseTimes(
    double Input,
    double FixedUpdate,
    double Physics,
    double Update,
    double Routines,
    double Animation,
    double LateUpdate,
    double Removals,
    double Render,
    double Total)
{
    public override string ToString() =>
        $"total {Total:0.00} ms: input {Input:0.00}, fixed update {FixedUpdate:0.00}, physics {Physics:0.00}, update {Update:0.00}, " +
        $"routines and delayed calls {Routines:0.00}, animation {Animation:0.00}, late update {LateUpdate:0.00}, removals and loads {Removals:0.00}, render {Render:0.00}";

    internal static double Milliseconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}

using BenchmarkDotNet.Attributes;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Benchmarks;

/// <summary>One headless frame over 10,000 root objects, each with one component that overrides
/// Update (and nothing else). Measures the fixed cost of the frame loop per object.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost? host;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
        host.StepFrames(2); // Start calls and list growth out of the way
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame() => host!.Step();

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update() => angle += 1f;
    }
}

if (args.Length > 0 && args[0] == "physics-steps")
{
    Shatterbox.Benchmarks.Physics.PhysicsStepBench.Run(args);
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

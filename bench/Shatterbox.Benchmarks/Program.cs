using Shatterbox.Benchmarks.Objects;

// Frame-paced measurements run as plain commands; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "build-latency") return BuildLatency.Run(args[1..]);

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

/*
 * Dispatches on the first argument, matched exactly and with case: a known command word runs that
 * measurement and its return value becomes the process's exit status. No argument or an unmatched
 * word falls through to BenchmarkDotNet with the arguments untouched.
 */
using Shatterbox.Benchmarks.Destruction;
using Shatterbox.Benchmarks.Loading;
using Shatterbox.Benchmarks.Meshing;
using Shatterbox.Benchmarks.Objects;
using Shatterbox.Benchmarks.Physics;
using Shatterbox.Benchmarks.Rendering;
using Shatterbox.Benchmarks.Vehicles;
using Shatterbox.Benchmarks.Weapons;

// Measurements that need per-frame or per-step times run as plain commands; everything else goes
// to BenchmarkDotNet.
if (args.Length > 1 && args[0] == "cpu-load") return Shatterbox.Benchmarks.CpuLoad.RunChild(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
// args[1..] drops the command word, so the callee's own options start at index 0.
if (args.Length > 0 && args[0] == "build-latency") return BuildLatency.Run(args[1..]);
if (args.Length > 0 && args[0] == "physics-sinking") return PhysicsSinking.Run(args);
if (args.Length > 0 && args[0] == "reader-memory") return ReaderMemory.Run(args[1..]);
if (args.Length > 0 && args[0] == "destruction-latency") return DestructionLatency.Run(args[1..]);
if (args.Length > 0 && args[0] == "draw-frames") return DrawFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "traffic-crash") return TrafficCrash.Run(args[1..]);
if (args.Length > 0 && args[0] == "mesher-reference") return MesherReference.Run(args[1..]);
if (args.Length > 0 && args[0] == "minigun-burst") return MinigunBurst.Run(args[1..]);
if (args.Length > 0 && args[0] == "level-soak") return Shatterbox.Benchmarks.Levels.LevelSoak.Run(args[1..]);
// Gets the whole array, because PhysicsStepBench.Run starts reading at index 1; passing args[1..]
// would lose the body count.
if (args.Length > 0 && args[0] == "physics-steps") return PhysicsStepBench.Run(args);

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BuildLatency).Assembly).Run(args);
return 0;

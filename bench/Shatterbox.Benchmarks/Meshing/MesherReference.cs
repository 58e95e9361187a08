using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Benchmarks.Meshing;

/// <summary>Our meshers side by side with the outside C++ classic greedy mesher on the same grids, timed
/// the same way, in paired rounds: per round every grid through ours, then the reference's own run
/// script on the raw copies of the grids. Prints each round's times and ratios (ours ÷ reference) and
/// their ranges, checks that both give the same quad count, prints a digest of our output arrays (equal
/// digests between builds mean not one vertex changed), and what the mesh array pool still holds
/// once the meshes are gone.
/// <para>Ours is timed as the reference times itself: one warm-up call, then a batch size doubled until
/// a batch takes a fifth of a second, then the median mean of five batches. A call is one rebuild on a
/// reused mesher (grid copy, greedy work, packing, mesh creation) after which the mesh is destroyed, so
/// its arrays go back to the pool, as the reference clears and reuses its output buffers.</para></summary>
internal static partial class MesherReference
{
    private const string Usage =
        "usage: mesher-reference [--anchors DIR] [--rounds N] [--fresh] [--no-trim-wait] | mesher-reference --write DIR";

    public static int Run(string[] args)
    {
        string? anchors = null, writeTo = null;
        int rounds = 3;
        bool fresh = false, trimWait = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--anchors" when i + 1 < args.Length: anchors = args[++i]; break;
                case "--write" when i + 1 < args.Length: writeTo = args[++i]; break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 0: i++; break;
                case "--fresh": fresh = true; break;
                case "--no-trim-wait": trimWait = false; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (writeTo is not null)
        {
            RawGrids.Write(writeTo);
            Console.WriteLine($"wrote {string.Join(", ", RawGrids.Cases.Select(c => c.File))} to {Path.GetFullPath(writeTo)}");
            return 0;
        }

        anchors ??= Path.GetFullPath(Path.Combine(BenchSupport.RepositoryRoot(), "..", "shared", "bench-anchors"));
        string script = Path.Combine(anchors, "run.sh");
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"the reference's run script {script} is missing; name its folder with --anchors DIR");
            return 2;
        }
        string grids = Path.Combine(Path.GetTempPath(), $"shatterbox-raw-grids-{Environment.ProcessId}");
        RawGrids.Write(grids);
        try
        {
            return Compare(script, grids, rounds, fresh, trimWait);
        }
        finally
        {
            Directory.Delete(grids, recursive: true);
        }
    }

    private static int Compare(string script, string grids, int rounds, bool fresh, bool trimWait)
    {
        var cases = RawGrids.Cases.Select(c => (c.Name, Data: c.Create())).ToList();
        var previous = JobScheduler.Current;
        var inline = new InlineJobScheduler();
        using var threaded = new ThreadedJobScheduler(3);
        var single = cases.Select(c => (IVoxMesher)new GreedyMesher(1f, c.Data)).ToList();
        var triple = cases.Select(c => (IVoxMesher)new TripleGreedyMesher(1f, c.Data)).ToList();
        int status = 0;
        try
        {
            // Output first: the two meshers must agree, and the digest ties the figures to an output.
            for (int g = 0; g < cases.Count; g++)
            {
                JobScheduler.Current = inline;
                var (quads, digest) = Digest(Build(single[g], cases[g].Data));
                JobScheduler.Current = threaded;
                var (tripleQuads, tripleDigest) = Digest(Build(triple[g], cases[g].Data));
                Console.WriteLine($"{cases[g].Name,-9} {quads,9:N0} quads, output digest {digest:x16}" + (tripleDigest == digest ? "" : $"; TripleGreedyMesher differs: {tripleQuads:N0} quads, {tripleDigest:x16}"));
                if (tripleDigest != digest) status = 1;
            }

            var ours = new List<double[]>();
            var reference = new List<Dictionary<string, (double Ms, long Quads, double? FreshMs)>>();
            for (int round = 0; round < rounds; round++)
            {
                var times = new double[cases.Count * 2];
                for (int g = 0; g < cases.Count; g++)
                {
                    JobScheduler.Current = inline;
                    times[2 * g] = TimeIt(single[g], cases[g].Data);
                    JobScheduler.Current = threaded;
                    times[2 * g + 1] = TimeIt(triple[g], cases[g].Data);
                }
                JobScheduler.Current = previous;
                var theirs = RunReference(script, grids, fresh);
                if (theirs is null) return 1;
                ours.Add(times);
                reference.Add(theirs);
                Console.WriteLine($"round {round + 1}:");
                for (int g = 0; g < cases.Count; g++)
                {
                    string name = cases[g].Name;
                    if (!theirs.TryGetValue(name, out var r))
                    {
                        Console.Error.WriteLine($"the reference printed no line for {name}");
                        return 1;
                    }
                    Console.WriteLine($"  {name,-9} Greedy {Ms(times[2 * g])}  TripleThreaded {Ms(times[2 * g + 1])}  reference greedy {Ms(r.Ms)}" +
                                      (r.FreshMs is { } f ? $" (fresh buffers {Ms(f)})" : "") +
                                      $"  ratios {times[2 * g] / r.Ms:0.00} / {times[2 * g + 1] / r.Ms:0.00}");
                }
            }

            Console.WriteLine($"over {rounds} paired round{(rounds == 1 ? "" : "s")} (ours ÷ reference, 1 thread / threaded):");
            for (int g = 0; g < cases.Count; g++)
            {
                string name = cases[g].Name;
                var refMs = reference.Select(r => r[name].Ms).ToList();
                var greedyRatio = ours.Select((t, k) => t[2 * g] / refMs[k]).ToList();
                var tripleRatio = ours.Select((t, k) => t[2 * g + 1] / refMs[k]).ToList();
                long refQuads = reference[0][name].Quads;
                long ourQuads = Digest(Build(single[g], cases[g].Data)).Quads;
                Console.WriteLine($"  {name,-9} Greedy {Range(ours.Select(t => t[2 * g]))} ms, TripleThreaded {Range(ours.Select(t => t[2 * g + 1]))} ms, " +
                                  $"reference {Range(refMs)} ms; ratios {Range(greedyRatio)} / {Range(tripleRatio)} (median {BenchSupport.Median(greedyRatio):0.00} / {BenchSupport.Median(tripleRatio):0.00})" +
                                  (refQuads == ourQuads ? "" : $"; QUAD COUNTS DIFFER: ours {ourQuads:N0}, reference {refQuads:N0}"));
                if (refQuads != ourQuads) status = 1;
            }
        }
        finally
        {
            JobScheduler.Current = previous;
            foreach (var mesher in single.Concat(triple)) mesher.Dispose();
            foreach (var (_, data) in cases) data.Dispose();
        }
        ReportPool(trimWait);
        return status;
    }

    private static Mesh Build(IVoxMesher mesher, VoxelData data)
    {
        mesher.Prepare(data);
        return mesher.CreateMeshInstantly();
    }

    /// <summary>One timed call: a rebuild whose mesh is destroyed again, as the object does with the mesh it replaces.</summary>
    private static void Rebuild(IVoxMesher mesher, VoxelData data) => Build(mesher, data).Destroy();

    /// <summary>Milliseconds per call, measured as the reference measures itself.</summary>
    private static double TimeIt(IVoxMesher mesher, VoxelData data, double targetSeconds = 1.0)
    {
        Rebuild(mesher, data);
        int n = 1;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) Rebuild(mesher, data);
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > targetSeconds / 5) break;
            n *= 2;
        }
        var batches = new double[5];
        for (int b = 0; b < batches.Length; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) Rebuild(mesher, data);
            batches[b] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / n;
        }
        Array.Sort(batches);
        return batches[2];
    }

    /// <summary>Quad count and a 64-bit digest of every array of <paramref name="mesh"/>, which is destroyed.</summary>
    private static (long Quads, ulong Digest) Digest(Mesh mesh)
    {
        ulong h = 0x9E3779B97F4A7C15 ^ (ulong)mesh.vertexCount;
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Positions));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Normals));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Colors));
        h = mesh.indexFormat == IndexFormat.UInt16 ? Mix(h ^ 16, MemoryMarshal.AsBytes(mesh.Indices16)) : Mix(h ^ 32, MemoryMarshal.AsBytes(mesh.Indices32));
        var b = mesh.bounds;
        h = Mix(h, MemoryMarshal.AsBytes(new ReadOnlySpan<Engine.Mathematics.Bounds>(in b)));
        long quads = mesh.vertexCount / 4;
        mesh.Destroy();
        return (quads, h);
    }

    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = (ulong.RotateLeft(h ^ w, 29) * 0xBF58476D1CE4E5B9) ^ (h >> 31);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 0x100000001B3;
        return h ^ (ulong)bytes.Length;
    }

    /// <summary>Runs the reference's script on the raw grids; per grid its greedy time, quad count and,
    /// with <paramref name="fresh"/>, its time with new output buffers on every call.</summary>
    private static Dictionary<string, (double Ms, long Quads, double? FreshMs)>? RunReference(string script, string grids, bool fresh)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(grids);
        if (fresh) start.ArgumentList.Add("fresh");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"{script} failed with exit status {process.ExitCode}:\n{errors.Result}{output}");
            return null;
        }
        var result = new Dictionary<string, (double, long, double?)>();
        foreach (Match m in GreedyLine().Matches(output))
            result[m.Groups[1].Value] = (Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), null);
        foreach (Match m in FreshLine().Matches(output))
        {
            if (result.TryGetValue(m.Groups[1].Value, out var r)) result[m.Groups[1].Value] = r with { Item3 = Parse(m.Groups[2].Value) };
        }
        return result;
    }

    [GeneratedRegex(@"^(\S+)\s+greedy\s+([0-9.]+) ms\s+quads\s+([0-9]+)", RegexOptions.Multiline)]
    private static partial Regex GreedyLine();

    [GeneratedRegex(@"^(\S+)\s+greedy, fresh output vectors each call\s+([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex FreshLine();

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string Ms(double ms) => ms < 1 ? $"{ms:0.000} ms" : ms < 100 ? $"{ms:0.00} ms" : $"{ms:0} ms";

    private static string Range(IEnumerable<double> values)
    {
        var list = values.ToList();
        double lo = list.Min(), hi = list.Max();
        string f(double v) => v < 1 ? v.ToString("0.000", CultureInfo.InvariantCulture) : v < 100 ? v.ToString("0.00", CultureInfo.InvariantCulture) : v.ToString("0", CultureInfo.InvariantCulture);
        return lo == hi ? f(lo) : $"{f(lo)}–{f(hi)}";
    }

    /// <summary>What a long-lived process keeps of the meshes once they are gone: the pool's holding
    /// and the resident size, at once and after the pool's idle time has passed.</summary>
    private static void ReportPool(bool wait)
    {
        Console.WriteLine($"meshes gone: pool holds {MeshArrayPool.PooledBytes / 1e6:0} MB, resident {Resident() / 1e6:0} MB");
        if (!wait) return;
        var idle = MeshArrayPool.TrimAge + TimeSpan.FromSeconds(6);
        Thread.Sleep(idle);
        Console.WriteLine($"{idle.TotalSeconds:0} s later: pool holds {MeshArrayPool.PooledBytes / 1e6:0} MB, resident {Resident() / 1e6:0} MB, managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6:0} MB");
    }

    /// <summary>Resident bytes of this process (Linux; 0 elsewhere).</summary>
    private static long Resident()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }
}

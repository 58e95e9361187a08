using System.Diagnostics;
using System.Globalization;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Benchmarks.Loading;

/// <summary>Memory the .vox reader takes for the files of <see cref="HostileVoxFiles"/>, each case in a
/// process of its own so that no case inherits another's heap (Linux: reads /proc/self/status).
/// <c>reader-memory</c> prints one line per case; <c>reader-memory --write DIR</c> writes the files
/// for runs of the model tool by hand; <c>reader-memory --case NAME</c> measures one case here.</summary>
internal static class ReaderMemory
{
    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--write") return Write(args[1]);
        if (args.Length == 2 && args[0] == "--case") return Measure(args[1]);
        if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: reader-memory [--write DIR | --case NAME]");
            return 2;
        }
        Console.WriteLine("case           file MB  read                                                      allocated MB  peak growth MB  kept MB");
        foreach (var (name, _, _) in HostileVoxFiles.All)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // Started as "dotnet Shatterbox.Benchmarks.dll" the program is an argument of the host.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                start.ArgumentList.Add(typeof(ReaderMemory).Assembly.Location);
            start.ArgumentList.Add("reader-memory");
            start.ArgumentList.Add("--case");
            start.ArgumentList.Add(name);
            using var child = Process.Start(start)!;
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        return 0;
    }

    private static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, description, build) in HostileVoxFiles.All)
        {
            string path = Path.Combine(folder, name + ".vox");
            File.WriteAllBytes(path, build());
            Console.WriteLine($"{path}: {description}, {new FileInfo(path).Length:N0} bytes");
        }
        return 0;
    }

    private static int Measure(string name)
    {
        var (_, description, build) = HostileVoxFiles.All.Single(c => c.name == name);
        byte[] bytes = build();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long heldBefore = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = ResetPeakResident();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        bool read = VoxReader.TryRead(bytes, name + ".vox", out var file, out string? error);

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long peakGrowth = Status("VmHWM") - residentBefore;
        long kept = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
        GC.KeepAlive(file);
        GC.KeepAlive(bytes);
        // The error starts with the file name, which the case name already gives.
        string outcome = read ? $"accepted, {file!.models.Count} models" : "rejected: " + error!.Split(": ", 2)[1];
        if (outcome.Length > 56) outcome = outcome[..55] + "…";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-14} {bytes.Length / 1e6,7:0.0}  {outcome,-57} {allocated / 1e6,12:0.0}  {peakGrowth / 1e6,14:0.0}  {kept / 1e6,7:0.0}"));
        return 0;
    }

    /// <summary>Resets the kernel's peak resident size to the current one and returns it.</summary>
    private static long ResetPeakResident()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Status("VmRSS");
    }

    /// <summary>A size line of /proc/self/status, in bytes.</summary>
    private static long Status(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
            return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"/proc/self/status has no {key} line");
    }
}

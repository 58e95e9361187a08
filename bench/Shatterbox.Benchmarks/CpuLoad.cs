using System.Diagnostics;

namespace Shatterbox.Benchmarks;

/// <summary>Another process keeping some cores busy, as the other programs on a player's machine do:
/// this benchmark run as <c>cpu-load N</c>, N threads spinning until the parent closes its input.
/// Started before the frame core is kept, so the load's threads may run on every CPU, the frame's
/// included.</summary>
internal sealed class CpuLoad : IDisposable
{
    private readonly Process process;

    private CpuLoad(Process process, int threads)
    {
        this.process = process;
        Threads = threads;
    }

    public int Threads { get; }

    /// <summary>Half the usable CPUs, rounded down, at least one.</summary>
    public static int HalfTheCores => Math.Max(1, Environment.ProcessorCount / 2);

    public static CpuLoad Start(int threads)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet bench.dll" or as the apphost alike.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(CpuLoad).Assembly.Location);
        start.ArgumentList.Add("cpu-load");
        start.ArgumentList.Add(threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Process process = Process.Start(start) ?? throw new InvalidOperationException("the load process did not start");
        return new CpuLoad(process, threads);
    }

    /// <summary>The child's side: spins <paramref name="threads"/> threads until standard input closes
    /// (the parent ended, one way or another).</summary>
    public static int RunChild(int threads)
    {
        var stop = new CancellationTokenSource();
        for (int i = 0; i < threads; i++)
        {
            new Thread(() =>
            {
                long n = 0;
                while (!stop.IsCancellationRequested) n++;
                GC.KeepAlive(n);
            }) { IsBackground = true, Name = $"Load {i}" }.Start();
        }
        while (Console.In.Read() >= 0)
        {
        }
        stop.Cancel();
        return 0;
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(2000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

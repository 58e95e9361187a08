using System.Diagnostics;
using Shatterbox.Engine.Hosting;

namespace Shatterbox.Benchmarks;

/// <summary>Helpers shared by the frame-paced bench commands.</summary>
internal static class BenchSupport
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs one frame and sleeps out the rest of its 1/60 s; returns the frame's own time in ms.</summary>
    public static double Paced(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        host.Step(FrameTime);
        double spent = clock.Elapsed.TotalMilliseconds;
        double left = FrameTime * 1000 - spent;
        if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        return spent;
    }

    public static T Median<T>(IEnumerable<T> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shatterbox.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Shatterbox.sln) was not found above " + AppContext.BaseDirectory);
    }
}

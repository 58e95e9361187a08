using System.Diagnostics;

namespace Shatterbox.Tests;

/// <summary>Runs the built game executable as a child process and collects its output.</summary>
internal static class ExecutableRunner
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    private static readonly string DataFolder = Path.Combine(Path.GetTempPath(), $"shatterbox-test-data-{Environment.ProcessId}");

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Shatterbox.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game executable was not built next to the tests", dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // The game stores points and purchases in the user's data folder; runs from tests use their own.
        start.Environment["XDG_DATA_HOME"] = DataFolder;
        // The game runs with its frame-thread checks on, as the in-process tests do.
        start.Environment[Shatterbox.Engine.Diagnostics.FrameThread.EnvironmentVariable] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Raylib;

/// <summary>Finds a font file for a family name through fontconfig's <c>fc-match</c>, run directly with a
/// fixed argument list (no shell), so the family name cannot inject commands.</summary>
internal static class FontLocator
{
    private const int TimeoutMilliseconds = 5000;

    /// <summary>The matched file, or null when fontconfig is missing, fails or names no existing file.</summary>
    public static string? Find(string family, out string? failure)
    {
        failure = null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is null)
            {
                failure = "fc-match could not be started";
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMilliseconds))
            {
                process.Kill();
                failure = "fc-match did not answer";
                return null;
            }
            string path = output.Result.Trim();
            if (process.ExitCode != 0 || path.Length == 0)
            {
                failure = $"fc-match found no font for '{family}'";
                return null;
            }
            if (!File.Exists(path))
            {
                failure = $"fc-match named '{path}', which does not exist";
                return null;
            }
            return path;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            failure = $"fc-match is not available ({e.Message})";
            return null;
        }
    }
}

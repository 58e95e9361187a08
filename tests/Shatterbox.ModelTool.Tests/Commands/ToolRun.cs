/*
 * Passes string writers to CommandLine.Run in place of the console, so a test gets the status and
 * both texts without starting a process, and finds the asset folder by walking up from the test
 * binaries.
 */
using Shatterbox.ModelTool.Commands;

namespace Shatterbox.ModelTool.Tests.Commands;

/// <summary>Runs the tool's command line in process and finds the shipped models, for the command tests.</summary>
internal static class ToolRun
{
    public static (int status, string output, string error) Run(params string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = CommandLine.Run(arguments, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The nearest ancestor with the folder wins; past the drive root Parent is null and the search
    /// throws.
    /// </summary>
    public static string FindShippedAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "StreamingAssets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/StreamingAssets not found above " + AppContext.BaseDirectory);
    }
}

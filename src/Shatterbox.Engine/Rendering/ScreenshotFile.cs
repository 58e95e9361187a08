namespace Shatterbox.Engine.Rendering;

/// <summary>Where a screenshot goes: a file in a folder that already exists. Nothing here creates
/// folders, so a mistyped path is reported instead of leaving new folders behind. The picture is
/// written to a temporary file beside the target and then renamed over it, so the target is never
/// left half written and an existing non-regular file (a pipe, a device) is replaced, never opened.</summary>
[Diagnostics.CallableFromWorker]
public static class ScreenshotFile
{
    /// <summary>True when a screenshot can be written to <paramref name="path"/>: it does not name a
    /// folder, its folder exists, and a file can be created there (tried with a temporary file that is
    /// removed again). Otherwise false and <paramref name="problem"/> says why in words for the user,
    /// starting with the path as given.</summary>
    public static bool TryCheck(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = Problem(path);
        return problem is null;
    }

    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>, replacing what is there.
    /// Throws <see cref="ScreenshotException"/> when it cannot; the target is then unchanged.</summary>
    public static void Write(string path, ReadOnlySpan<byte> png)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string trial = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(trial, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }
            File.Move(trial, path, overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            TryDelete(trial);
            throw new ScreenshotException($"the screenshot could not be written to {path}: {failure.Message.Replace(trial, path, StringComparison.Ordinal)}", failure);
        }
    }

    private static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the screenshot path is empty";
        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(path)) return $"{path} names a folder; give a file name, for example {Path.Join(path, "shot.png")}";
        string folder = FolderOf(path);
        if (File.Exists(folder)) return $"{path}: {folder} is a file, not a folder";
        if (!Directory.Exists(folder)) return $"{path}: the folder {folder} does not exist";
        string trial = TemporaryPath(path);
        try
        {
            using (new FileStream(trial, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(trial);
            return null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The exception names the trial file, which the user never asked for.
            string reason = failure switch
            {
                UnauthorizedAccessException => " (permission denied)",
                FileNotFoundException or DirectoryNotFoundException => "",
                _ => $" ({failure.Message.Replace(trial, path, StringComparison.Ordinal)})",
            };
            return $"{path} cannot be written: no file can be created in {folder}{reason}";
        }
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? Path.GetPathRoot(Path.GetFullPath(path))!;

    private static string TemporaryPath(string path) =>
        Path.Join(FolderOf(path), $".{Path.GetFileName(path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the temporary name is unique and hidden.
        }
    }
}

using System.Runtime.InteropServices;

namespace Shatterbox.Engine.Assets;

/// <summary>Checks paths that callers (scenes, modders' text inputs) give relative to the
/// streaming-assets root, so that no such path can reach a file outside it.</summary>
public static partial class StreamingAssetPath
{
    /// <summary>Normalises <paramref name="relativePath"/> to forward slashes without leading "./".
    /// Returns false for an empty, absolute or rooted path, a drive or URI prefix, a ".." segment,
    /// or a character that is not allowed in file names.</summary>
    public static bool TryNormalize(string? relativePath, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(relativePath)) return false;
        string path = relativePath.Replace('\\', '/');
        if (path.StartsWith('/') || path.Contains(':') || path.Contains('\0')) return false;
        var segments = new List<string>();
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..") return false;
            if (segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
            segments.Add(segment);
        }
        if (segments.Count == 0) return false;
        normalized = string.Join('/', segments);
        return true;
    }

    /// <summary>Joins the root and a checked relative path; false when the path is not acceptable.</summary>
    public static bool TryResolve(string root, string? relativePath, out string fullPath)
    {
        fullPath = "";
        if (!TryNormalize(relativePath, out string normalized)) return false;
        string rootFull = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(rootFull, normalized));
        string rootWithSeparator = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary><see cref="TryResolve"/> for a file that is to be read: every link on the way is followed
    /// and the final target must lie inside the root too, so a link in the folder that points elsewhere
    /// is refused like a missing file. <paramref name="fullPath"/> is that final target. False as well
    /// when nothing exists at the path. On Windows only a link at the path itself is followed.</summary>
    public static bool TryResolveFile(string root, string? relativePath, out string fullPath)
    {
        fullPath = "";
        if (!TryResolve(root, relativePath, out string joined)) return false;
        if (FinalTarget(root) is not { } realRoot || FinalTarget(joined) is not { } target) return false;
        string rootWithSeparator = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return false;
        fullPath = target;
        return true;
    }

    /// <summary>The absolute path with every link resolved; null when it, or a link on the way, leads
    /// to nothing.</summary>
    private static string? FinalTarget(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists) return null;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is null ? Path.GetFullPath(path) : target.Exists ? Path.GetFullPath(target.FullName) : null;
        }
        nint resolved = realpath(path, 0);
        if (resolved == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint pointer);
}

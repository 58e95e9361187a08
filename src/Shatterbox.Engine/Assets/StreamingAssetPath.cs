namespace Shatterbox.Engine.Assets;

/// <summary>Checks paths that callers (scenes, modders' text inputs) give relative to the
/// streaming-assets root, so that no such path can reach a file outside it.</summary>
public static class StreamingAssetPath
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
}

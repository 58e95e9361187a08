namespace Shatterbox.Engine.Storage;

/// <summary>The folder that holds the user's own data (preferences, recordings), computed here only:
/// $XDG_DATA_HOME/shatterbox on Linux when that variable holds an absolute path, otherwise
/// ~/.local/share/shatterbox; the local application data folder's Shatterbox elsewhere. These are the
/// folders earlier versions stored their files in, so moving nothing loses nothing. The folder is not
/// created here. Any thread.</summary>
internal static class UserDataFolder
{
    /// <summary>Computed at every call, so a changed environment is seen.</summary>
    public static string Path
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Shatterbox");
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
                dataHome = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(dataHome, "shatterbox");
        }
    }
}

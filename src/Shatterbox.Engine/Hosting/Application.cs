using Shatterbox.Engine.Storage;

namespace Shatterbox.Engine.Hosting;

/// <summary>Facts about the running application. Main thread only.</summary>
public static class Application
{
    private static string? streamingAssets;
    private static string? persistentData;

    /// <summary>True while a host exists and has not quit.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; hosts that run their own loop stop it at the end of the frame.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>True when the game runs inside an editor. This game has none: it is false in every build
    /// and is set only by tests of code that takes another path in an editor.</summary>
    public static bool isEditor { get; set; }

    /// <summary>Frames per second the windowed host aims at; -1 (default) means the platform's choice.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit()
    {
        Diagnostics.FrameThread.Assert("Application.Quit");
        isQuitRequested = true;
    }

    /// <summary>Folder of the shipped read-only data (.vox models). Default: "StreamingAssets" next to
    /// the executable when it exists, otherwise the first "assets/StreamingAssets" found walking up
    /// from the current directory, otherwise the path next to the executable. Settable (tests, command line).</summary>
    public static string streamingAssetsPath
    {
        get => streamingAssets ??= FindStreamingAssets();
        set => streamingAssets = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Folder for the user's data (preferences, recordings). Default: $XDG_DATA_HOME/shatterbox
    /// or ~/.local/share/shatterbox on Linux, the local application data folder's Shatterbox elsewhere;
    /// the preference store's default file lies in it. The folder is not created here. Settable (setting
    /// it does not move the preference store).</summary>
    public static string persistentDataPath
    {
        get => persistentData ??= UserDataFolder.Path;
        set => persistentData = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens <paramref name="url"/> in the system's web browser and returns at once. Only absolute
    /// http and https addresses are opened; anything else (other schemes, relative or malformed addresses,
    /// white space or control characters) is refused with a warning. The address goes to the system's
    /// opener (xdg-open, open, or the Windows shell's URL handler) as one argument, never through a
    /// command shell. False when it was refused or no opener could be started.</summary>
    public static bool OpenURL(string url)
    {
        Diagnostics.FrameThread.Assert("Application.OpenURL");
        return UrlLauncher.Open(url);
    }

    internal static void Reset()
    {
        isPlaying = false;
        isEditor = false;
        isQuitRequested = false;
        targetFrameRate = -1;
        streamingAssets = null;
        persistentData = null;
    }

    private static string FindStreamingAssets()
    {
        string besideExe = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (Directory.Exists(besideExe)) return besideExe;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "StreamingAssets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return besideExe;
    }
}

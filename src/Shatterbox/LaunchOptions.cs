using System.Globalization;

namespace Shatterbox;

/// <summary>The executable's command line.</summary>
internal sealed record LaunchOptions
{
    public const string Usage = """
        Usage: Shatterbox [options]
          --scene NAME        start in the named scene (default: Demo)
          --headless          run without a window or drawing
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame to FILE, then quit
                              (after --frames frames, or after 60 frames)
          --size WxH          window size in pixels (default 1280x720)
          --demo-destruction  in the Viewer: run a scripted round of destruction and print each request
          --help              show this text
        """;

    public const int DefaultScreenshotFrames = 60;

    public string? Scene { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool ShowHelp { get; init; }

    /// <summary>Scene-specific switches such as "--demo-destruction", passed on to the scenes.</summary>
    public IReadOnlySet<string> SceneFlags { get; init; } = new HashSet<string>();

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static LaunchOptions? TryParse(string[] args, IReadOnlySet<string> knownSceneFlags, out string? error)
    {
        error = null;
        var options = new LaunchOptions();
        var flags = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--scene":
                    string? scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return Fail("--scene needs a scene name", out error);
                    options = options with { Scene = scene };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail("--frames needs a whole number of at least 1", out error);
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    string? path = Value();
                    if (string.IsNullOrWhiteSpace(path)) return Fail("--screenshot needs a file name", out error);
                    options = options with { ScreenshotPath = path };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int width, out int height)) return Fail("--size needs WIDTHxHEIGHT, for example 1280x720 (each 64 to 16384)", out error);
                    options = options with { Width = width, Height = height };
                    break;
                default:
                    if (knownSceneFlags.Contains(arg))
                    {
                        flags.Add(arg);
                        break;
                    }
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        if (options.Headless && options.ScreenshotPath != null) return Fail("--screenshot needs a window; leave out --headless", out error);
        return options with { SceneFlags = flags };
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

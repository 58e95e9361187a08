using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Shatterbox.Game.Platform;

namespace Shatterbox;

/// <summary>The executable's command line. One definition of the options gives the parsing, the
/// validation with its messages and the usage text.</summary>
internal sealed record LaunchOptions
{
    public const int DefaultScreenshotFrames = 60;

    public const int MinWindowSide = 64;

    /// <summary>The largest window side the option takes. The window refuses, as well, a size larger than
    /// every display raylib reports, which it knows only once it exists.</summary>
    public const int MaxWindowSide = 8192;

    public string? Scene { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool ShowHelp { get; init; }

    /// <summary>What the publishing services report and whether advertisements show (<c>--platform</c>,
    /// <c>--mobile</c>, <c>--language</c>, <c>--no-ads</c>); the desktop's defaults when none is given.</summary>
    public PlatformOptions Platform { get; init; } = new();

    /// <summary>Scene-specific switches such as "--demo-destruction", passed on to the scenes.</summary>
    public IReadOnlySet<string> SceneFlags { get; init; } = new HashSet<string>();

    /// <summary>Parses the arguments, accepting <paramref name="knownSceneFlags"/> as unlisted switches;
    /// on failure returns null and a message for the user.</summary>
    public static LaunchOptions? TryParse(string[] args, IReadOnlySet<string> knownSceneFlags, out string? error) =>
        TryParse(args, knownSceneFlags.Select(static name => new SceneFlag(name)).ToList(), out error);

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, IReadOnlyList<SceneFlag> sceneFlags, out string? error)
    {
        var definition = new Definition(sceneFlags);
        // "@file" is no response file and "-xy" stays one token: the game reads exactly what it is given.
        var result = definition.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        error = null;
        if (result.Action is HelpAction) return new LaunchOptions { ShowHelp = true };
        // A leading "[word]" would be taken for a directive and dropped without a word.
        if (args is [['[', .., ']'] first, ..]) return Fail($"unknown option '{first}'", out error);
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            return Fail(token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'", out error);
        }
        if (result.Errors.Count > 0) return Fail(result.Errors[0].Message, out error);

        var options = new LaunchOptions
        {
            Scene = result.GetValue(definition.Scene),
            Headless = result.GetValue(definition.Headless),
            Frames = result.GetValue(definition.Frames),
            ScreenshotPath = result.GetValue(definition.Screenshot),
            SceneFlags = definition.Flags.Where(f => result.GetValue(f)).Select(static f => f.Name).ToHashSet(),
            Platform = new PlatformOptions
            {
                Platform = result.GetValue(definition.Platform) ?? GamePlatform.None,
                Mobile = result.GetValue(definition.Mobile),
                Language = result.GetValue(definition.Language),
                NoAds = result.GetValue(definition.NoAds),
            },
        };
        if (result.GetValue(definition.Size) is var (width, height)) options = options with { Width = width, Height = height };
        if (options.Headless && options.ScreenshotPath != null) return Fail("--screenshot needs a window; leave out --headless", out error);
        return options;
    }

    /// <summary>The usage text: every listed option with what it does.</summary>
    public static string Usage(IReadOnlyList<SceneFlag> sceneFlags) => new Definition(sceneFlags).Usage();

    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    private static bool TryParseSize(string text, out (int width, int height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)) return false;
        size = (width, height);
        return width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>The options as parser symbols. Made anew for every parse.</summary>
    private sealed class Definition
    {
        public readonly RootCommand Root = new("Shatterbox, a voxel destruction sandbox");
        public readonly Option<string?> Scene;
        public readonly Option<bool> Headless;
        public readonly Option<int?> Frames;
        public readonly Option<string?> Screenshot;
        public readonly Option<(int width, int height)?> Size;
        public readonly Option<GamePlatform?> Platform;
        public readonly Option<bool> Mobile;
        public readonly Option<PlatformLanguage?> Language;
        public readonly Option<bool> NoAds;
        public readonly List<Option<bool>> Flags = [];

        public Definition(IReadOnlyList<SceneFlag> sceneFlags)
        {
            // The surface is the options below and --help: no version option, no [directives].
            Root.Options.Remove(Root.Options.OfType<VersionOption>().Single());
            Root.Directives.Clear();
            Root.Options.OfType<HelpOption>().Single().Description = "show this text";

            Scene = Value<string?>("--scene", "NAME", "start in the named scene (default: Start, which opens the Menu)", "--scene needs a scene name",
                static text => string.IsNullOrWhiteSpace(text) ? null : text);
            Headless = Switch("--headless", "run without a window or drawing");
            Frames = Value<int?>("--frames", "N", "quit after N frames", "--frames needs a whole number of at least 1",
                static text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null);
            Screenshot = Value<string?>("--screenshot", "FILE",
                $"write a PNG of the last frame to FILE, then quit\n(after --frames frames, or after {DefaultScreenshotFrames} frames);\nFILE's folder must exist",
                "--screenshot needs a file name", static text => string.IsNullOrWhiteSpace(text) ? null : text);
            Size = Value<(int, int)?>("--size", "WxH", $"window size in pixels (default 1280x720), each side {MinWindowSide} to {MaxWindowSide}\nand no larger than the largest display",
                $"--size needs WIDTHxHEIGHT, for example 1280x720 (each {MinWindowSide} to {MaxWindowSide})",
                static text => TryParseSize(text, out var size) ? size : null);
            Platform = Value<GamePlatform?>("--platform", PlatformOptions.PlatformChoices,
                "play as on a games portal (yandex, vk) or on none (default)",
                $"--platform needs one of {PlatformOptions.PlatformChoices}",
                static text => PlatformOptions.TryParsePlatform(text, out var platform) ? platform : null);
            Mobile = Switch("--mobile", "play as on a phone: touch controls instead of keyboard and mouse");
            Language = Value<PlatformLanguage?>("--language", PlatformOptions.LanguageChoices,
                "the interface language (default: the system's; English for any other)",
                $"--language needs one of {PlatformOptions.LanguageChoices}",
                static text => PlatformOptions.TryParseLanguage(text, out var language) ? language : null);
            NoAds = Switch("--no-ads", "no advertisements: interstitials are skipped and rewarded ones are never ready");
            foreach (var flag in sceneFlags)
            {
                var option = Switch(flag.Name, flag.Help ?? "");
                option.Hidden = flag.Help is null;
                Flags.Add(option);
            }
        }

        public string Usage()
        {
            var listed = Root.Options.Where(static o => !o.Hidden && o is not HelpOption).Append(Root.Options.OfType<HelpOption>().Single()).ToList();
            static string Synopsis(Option option) => option.ValueType == typeof(bool) ? option.Name : $"{option.Name} {option.HelpName}";
            int width = listed.Max(o => Synopsis(o).Length) + 2;
            var text = new StringBuilder("Usage: Shatterbox [options]");
            foreach (var option in listed)
            {
                string[] lines = (option.Description ?? "").Split('\n');
                text.Append("\n  ").Append(Synopsis(option).PadRight(width)).Append(lines[0]);
                foreach (string line in lines.Skip(1)) text.Append('\n').Append(' ', width + 2).Append(line);
            }
            return text.ToString();
        }

        private Option<bool> Switch(string name, string description)
        {
            var option = new Option<bool>(name) { Description = description };
            Root.Options.Add(option);
            return option;
        }

        /// <summary>An option with one value; a missing or unparsable one (<paramref name="parse"/> gives
        /// null) is refused with <paramref name="needs"/>. Left out, the option reads as null.</summary>
        private Option<T> Value<T>(string name, string valueName, string description, string needs, Func<string, T> parse)
        {
            var option = new Option<T>(name)
            {
                HelpName = valueName,
                Description = description,
                // With zero values allowed the parser below sees a missing value too, so that gets the
                // same message as a wrong one.
                Arity = ArgumentArity.ZeroOrOne,
            };
            option.CustomParser = result =>
            {
                if (result.Tokens is [var token] && parse(token.Value) is { } value) return value;
                result.AddError(needs);
                return default!;
            };
            Root.Options.Add(option);
            return option;
        }
    }
}

/// <summary>A switch a scene reads, such as "--demo-destruction". Without help text it is accepted but
/// not listed in the usage (switches only the tests use).</summary>
internal sealed record SceneFlag(string Name, string? Help = null);

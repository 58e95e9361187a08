/*
 * Checks how command-line arguments become launch options. Apart from the usage test, the tests
 * hand an argument array and a set of known scene flags to LaunchOptions.TryParse. A refusal comes
 * back as null options with a reason in the out string, and a success as an options object with a
 * null error. The tests share only an empty flag set, so they can run in any order.
 */
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Empty, so an undeclared name such as "--bogus" has no scene to claim it and must be refused
    /// as unknown.
    /// </summary>
    private static readonly HashSet<string> noSceneFlags = [];

    [Fact]
    public void AllOptionsAreRead()
    {
        var options = LaunchOptions.TryParse(["--scene", "Viewer", "--frames", "120", "--screenshot", "out.png", "--size", "800x600"], noSceneFlags, out string? error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal("Viewer", options.Scene);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out.png", options.ScreenshotPath);
        Assert.Equal((800, 600), (options.Width, options.Height));
        Assert.False(options.Headless);
    }

    /// <summary>
    /// The expected text comes first because params takes whatever follows it as the arguments.
    /// "--screenshot --headless" shows that a following option is not swallowed as a value. "9" and
    /// "Russian" show that neither a number nor the enum member's own name stands in for the listed
    /// choices.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--size needs", "--size", "800")]
    [InlineData("--size needs", "--size", "10x10")]
    [InlineData("--size needs", "--size", "800x600x2")]
    [InlineData("--scene needs", "--scene")]
    [InlineData("--screenshot needs", "--screenshot", "--headless")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--platform needs one of yandex|vk|none", "--platform")]
    [InlineData("--platform needs one of yandex|vk|none", "--platform", "steam")]
    [InlineData("--platform needs one of yandex|vk|none", "--platform", "9")]
    [InlineData("--language needs one of en|ru|tr", "--language")]
    [InlineData("--language needs one of en|ru|tr", "--language", "de")]
    [InlineData("--language needs one of en|ru|tr", "--language", "Russian")]
    [InlineData("unexpected argument 'yes'", "--mobile", "yes")]
    public void BadArgumentsAreRefusedWithAReason(string expected, params string[] args)
    {
        var options = LaunchOptions.TryParse(args, noSceneFlags, out string? error);
        Assert.Null(options);
        Assert.NotNull(error);
        // Only the start is compared, so rows such as "--frames needs" leave the rest of the
        // wording free.
        Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// 8193 is one past the limit, tried on each side in turn. 99999999999 does not fit a 32-bit
    /// integer, so it must end in the same refusal and not in an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("16384x16384")]
    [InlineData("8193x600")]
    [InlineData("800x8193")]
    [InlineData("99999999999x600")]
    public void WindowSizesBeyondTheLargestAnyDisplayHasAreRefused(string size)
    {
        var options = LaunchOptions.TryParse(["--size", size], noSceneFlags, out string? error);
        Assert.Null(options);
        Assert.Equal("--size needs WIDTHxHEIGHT, for example 1280x720 (each 64 to 8192)", error);
    }

    /// <summary>
    /// Tries both ends of the range in one size: 8192 is the highest side accepted and 64 the
    /// lowest.
    /// </summary>
    [Fact]
    public void TheLargestAcceptedSizeIs8192OnASide()
    {
        var options = LaunchOptions.TryParse(["--size", "8192x64"], noSceneFlags, out string? error);
        Assert.Null(error);
        Assert.Equal((8192, 64), (options!.Width, options.Height));
    }

    [Fact]
    public void SceneFlagsArePassedOnOnlyWhenKnown()
    {
        var options = LaunchOptions.TryParse(["--demo-x"], new HashSet<string> { "--demo-x" }, out _);
        Assert.NotNull(options);
        Assert.Contains("--demo-x", options.SceneFlags);
        // The same call with a flag outside the set gives null, so the set alone decides which
        // extra flags pass.
        Assert.Null(LaunchOptions.TryParse(["--demo-y"], new HashSet<string> { "--demo-x" }, out _));
    }

    [Fact]
    public void WithoutPlatformOptionsTheGameRunsAsOnTheDesktopInTheSystemLanguageWithAdvertisements()
    {
        var options = LaunchOptions.TryParse([], noSceneFlags, out string? error);

        Assert.Null(error);
        // The two instances are created apart, so this holds only while PlatformOptions compares
        // by value.
        Assert.Equal(new PlatformOptions(), options!.Platform);
        Assert.Equal(GamePlatform.None, options.Platform.Platform);
        Assert.False(options.Platform.Mobile);
        Assert.Null(options.Platform.Language);
        Assert.False(options.Platform.NoAds);
    }

    /// <summary>
    /// "VK" and "EN" show that case does not matter. --mobile stands between two options that take
    /// values, so it must consume nothing after it.
    /// </summary>
    [Theory]
    [InlineData("yandex", "ru", GamePlatform.YandexGames, PlatformLanguage.Russian)]
    [InlineData("VK", "tr", GamePlatform.VKontakte, PlatformLanguage.Turkish)]
    [InlineData("none", "EN", GamePlatform.None, PlatformLanguage.English)]
    public void PlatformOptionsAreHandedToThePublishingServices(string platform, string language, GamePlatform expectedPlatform, PlatformLanguage expectedLanguage)
    {
        var options = LaunchOptions.TryParse(["--platform", platform, "--mobile", "--language", language, "--no-ads"], noSceneFlags, out string? error);

        Assert.Null(error);
        Assert.Equal(new PlatformOptions { Platform = expectedPlatform, Mobile = true, Language = expectedLanguage, NoAds = true }, options!.Platform);
    }

    [Fact]
    public void TheUsageListsThePlatformOptionsWithTheirChoices()
    {
        // No scene flags are passed, so the platform options have to be listed without any scene's
        // help.
        string usage = LaunchOptions.Usage([]);

        Assert.Contains("--platform yandex|vk|none", usage);
        Assert.Contains("--language en|ru|tr", usage);
        Assert.Contains("--mobile", usage);
        Assert.Contains("--no-ads", usage);
    }
}

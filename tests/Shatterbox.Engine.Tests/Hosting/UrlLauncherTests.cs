/*
 * Checks which addresses may be handed to the system's browser opener and how the command is
 * built. Only absolute http and https addresses pass; the rest must give a reason and one logged
 * warning. Start information is inspected without starting a process.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Xunit;

namespace Shatterbox.Engine.Tests.Hosting;

public sealed class UrlLauncherTests
{
    /// <summary>
    /// The log is static, so earlier entries would break the check for a single one.
    /// </summary>
    public UrlLauncherTests() => Log.Clear();

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("vk.com/games")]
    [InlineData("http://")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/'; rm -rf ~; '")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingButAnAbsoluteWebAddressIsRefusedWithAWarning(string? url)
    {
        Assert.False(UrlLauncher.TryCreateStartInfo(url, out _, out string? reason));
        Assert.False(string.IsNullOrEmpty(reason));

        Assert.False(Application.OpenURL(url!));
        // One entry after both calls shows that OpenURL logs the refusal and TryCreateStartInfo
        // only reports it.
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // One of the inputs contains a line break, which must not split the warning.
        Assert.DoesNotContain('\n', line.Message);
    }

    [Theory]
    [InlineData("https://yandex.ru/games/developer?name=Shatterbox", "https://yandex.ru/games/developer?name=Shatterbox")]
    [InlineData("http://vk.com/shatterbox", "http://vk.com/shatterbox")]
    [InlineData("HTTPS://Example.com/Path", "https://example.com/Path")]
    public void AWebAddressGoesToTheSystemOpenerAsItsOnlyArgument(string url, string passed)
    {
        Assert.True(UrlLauncher.TryCreateStartInfo(url, out var start, out _));

        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, start.FileName);
            Assert.True(start.UseShellExecute);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The list passes the address as one argument without any quoting; scheme and host arrive
        // in lower case, while the path keeps its case.
        Assert.Equal([passed], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }
}

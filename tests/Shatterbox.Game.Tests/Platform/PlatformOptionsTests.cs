/*
 * Checks how text is turned into a platform or a language, and what the options hold when nothing
 * is set. A parse has to return true and also give the expected out value, while the refusal test
 * feeds one list of strings to both parsers. The last test pins the numbers behind two of the
 * platform members.
 */
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Platform;

public sealed class PlatformOptionsTests
{
    [Theory]
    [InlineData("yandex", GamePlatform.YandexGames)]
    [InlineData("VK", GamePlatform.VKontakte)]
    [InlineData("none", GamePlatform.None)]
    public void PlatformNamesGiveThePortalsCodes(string text, GamePlatform expected)
    {
        Assert.True(PlatformOptions.TryParsePlatform(text, out var platform));
        Assert.Equal(expected, platform);
    }

    [Theory]
    [InlineData("en", PlatformLanguage.English)]
    [InlineData("ru", PlatformLanguage.Russian)]
    [InlineData("TR", PlatformLanguage.Turkish)]
    public void LanguageCodesGiveThePortalsNumbers(string text, PlatformLanguage expected)
    {
        Assert.True(PlatformOptions.TryParseLanguage(text, out var language));
        Assert.Equal(expected, language);
    }

    /// <summary>
    /// A row has to be unknown to both parsers, so "ru" could not be added here. "9" is the number
    /// behind YandexGames and is still refused: a numeric code does not count as a name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("steam")]
    [InlineData("ja")]
    [InlineData("english")]
    public void OtherValuesAreRefused(string? text)
    {
        Assert.False(PlatformOptions.TryParsePlatform(text, out _));
        Assert.False(PlatformOptions.TryParseLanguage(text, out _));
    }

    [Fact]
    public void TheDefaultsAreTheDesktops()
    {
        var options = new PlatformOptions();

        Assert.Equal(GamePlatform.None, options.Platform);
        Assert.False(options.Mobile);
        Assert.Null(options.Language);
        Assert.False(options.NoAds);
    }

    [Theory]
    [InlineData(GamePlatform.YandexGames, 9)]
    [InlineData(GamePlatform.VKontakte, 11)]
    public void ThePortalsKeepTheirCodes(GamePlatform platform, int code) => Assert.Equal(code, (int)platform);
}

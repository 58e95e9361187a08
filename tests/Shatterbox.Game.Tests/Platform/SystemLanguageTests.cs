/*
 * Checks the two steps behind language detection: choosing a locale name from POSIX environment
 * variables, and mapping a culture name to one of the supported languages. Both are called
 * directly with test data, so the results do not depend on the machine's own settings.
 */
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Platform;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// The part before the separator decides, in either letter case, and it has to match as a
    /// whole: "ru_UA.UTF-8" is Russian, but "rus" is English. Null and empty names also fall back
    /// to English.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", PlatformLanguage.Russian)]
    [InlineData("ru", PlatformLanguage.Russian)]
    [InlineData("ru_UA.UTF-8", PlatformLanguage.Russian)]
    [InlineData("RU-ru", PlatformLanguage.Russian)]
    [InlineData("tr-TR", PlatformLanguage.Turkish)]
    [InlineData("tr_TR.UTF-8@euro", PlatformLanguage.Turkish)]
    [InlineData("tr_CY", PlatformLanguage.Turkish)]
    [InlineData("en-US", PlatformLanguage.English)]
    [InlineData("ja-JP", PlatformLanguage.English)]
    [InlineData("uk-UA", PlatformLanguage.English)]
    [InlineData("de_DE.UTF-8", PlatformLanguage.English)]
    [InlineData("rus", PlatformLanguage.English)]
    [InlineData("C", PlatformLanguage.English)]
    [InlineData("", PlatformLanguage.English)]
    [InlineData(null, PlatformLanguage.English)]
    public void CulturesMapByTheirLanguageAndEverythingElseIsEnglish(string? culture, PlatformLanguage expected) =>
        Assert.Equal(expected, SystemLanguage.FromCultureName(culture));

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, which wins over LANG. The LANGUAGE list counts only if that
    /// choice is a real locale: with en_GB.UTF-8 the list ":tr:en" gives "tr", its first entry that
    /// is not empty, but with C, POSIX or nothing set the result is empty.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "")]
    [InlineData(null, null, null, "ru_RU.UTF-8", "ru_RU.UTF-8")]
    [InlineData(null, null, "tr_TR.UTF-8", "ru_RU.UTF-8", "tr_TR.UTF-8")]
    [InlineData(null, "de_DE.UTF-8", "tr_TR.UTF-8", "ru_RU.UTF-8", "de_DE.UTF-8")]
    [InlineData("ru:en", "en_US.UTF-8", null, null, "ru")]
    [InlineData(":tr:en", null, null, "en_GB.UTF-8", "tr")]
    [InlineData("ru", "C", null, null, "")]
    [InlineData("ru", null, null, null, "")]
    [InlineData("ru", null, null, "C.UTF-8", "")]
    [InlineData("ru", "POSIX", null, null, "")]
    public void TheMessagesLocaleIsChosenAsGettextDoes(string? languageList, string? all, string? messages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = languageList,
            ["LC_ALL"] = all,
            ["LC_MESSAGES"] = messages,
            ["LANG"] = lang,
        };

        Assert.Equal(expected, SystemLanguage.PosixLocaleName(name => environment.GetValueOrDefault(name)));
    }
}

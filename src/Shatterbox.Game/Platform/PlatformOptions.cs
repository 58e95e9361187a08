using Shatterbox.Game.Platform.Advertising;

namespace Shatterbox.Game.Platform;

/// <summary>How the platform services behave in this run; the executable fills it from its command line
/// (<c>--platform</c>, <c>--mobile</c>, <c>--language</c>, <c>--no-ads</c>) and hands it to
/// <see cref="Publishing.PublishingSdk.Initialize"/>. The defaults are the desktop's.</summary>
public sealed record PlatformOptions
{
    /// <summary>The accepted values of <see cref="TryParsePlatform"/>, for usage texts.</summary>
    public const string PlatformChoices = "yandex|vk|none";

    /// <summary>The accepted values of <see cref="TryParseLanguage"/>, for usage texts.</summary>
    public const string LanguageChoices = "en|ru|tr";

    /// <summary>The portal to behave as; the desktop is <see cref="GamePlatform.None"/>.</summary>
    public GamePlatform Platform { get; init; } = GamePlatform.None;

    /// <summary>Report a phone or tablet: touch controls instead of keyboard and mouse.</summary>
    public bool Mobile { get; init; }

    /// <summary>The language to report; null takes it from the system's interface language.</summary>
    public PlatformLanguage? Language { get; init; }

    /// <summary>No advertisements: interstitials are skipped and rewarded ones are never ready.</summary>
    public bool NoAds { get; init; }

    /// <summary>How long the simulated advertisements last and load.</summary>
    public AdvertisementTimings AdTimings { get; init; } = AdvertisementTimings.Default;

    /// <summary>"yandex", "vk" or "none" (any letter case); false for anything else.</summary>
    public static bool TryParsePlatform(string? text, out GamePlatform platform)
    {
        platform = text?.ToLowerInvariant() switch
        {
            "yandex" => GamePlatform.YandexGames,
            "vk" => GamePlatform.VKontakte,
            "none" => GamePlatform.None,
            _ => (GamePlatform)(-1),
        };
        return Enum.IsDefined(platform);
    }

    /// <summary>"en", "ru" or "tr" (any letter case); false for anything else.</summary>
    public static bool TryParseLanguage(string? text, out PlatformLanguage language)
    {
        language = text?.ToLowerInvariant() switch
        {
            "en" => PlatformLanguage.English,
            "ru" => PlatformLanguage.Russian,
            "tr" => PlatformLanguage.Turkish,
            _ => (PlatformLanguage)(-1),
        };
        return Enum.IsDefined(language);
    }
}

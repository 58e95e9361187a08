namespace Shatterbox.Game.Platform;

/// <summary>The player's language as the publishing services report it, in the portals' numbering. The
/// interface has texts for English, Russian and Turkish; every other value is shown in English.</summary>
public enum PlatformLanguage
{
    English = 0,
    Russian = 1,
    Japanese = 2,
    Turkish = 4,
}

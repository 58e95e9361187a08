namespace Shatterbox.Game.Platform;

/// <summary>Where the game runs, as the publishing services report it. The numbers are the portals'
/// own codes; game code compares against the two portals and treats every other value alike.</summary>
public enum GamePlatform
{
    /// <summary>No games portal: the desktop build.</summary>
    None = 0,

    /// <summary>The Yandex Games web portal.</summary>
    YandexGames = 9,

    /// <summary>The VKontakte web portal.</summary>
    VKontakte = 11,
}

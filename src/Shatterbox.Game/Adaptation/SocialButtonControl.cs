using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Adaptation;

/// <summary>The social buttons: shown on the Yandex Games portal, hidden on every other platform, decided
/// when the object starts. Main thread only; needs the publishing services.</summary>
public sealed class SocialButtonControl : Component
{
    public List<GameObject> buttons = [];

    protected override void Start()
    {
        bool show = PublishingSdk.Platform == GamePlatform.YandexGames;
        foreach (var button in buttons)
        {
            if (button is { isDestroyed: false }) button.SetActive(show);
        }
    }
}

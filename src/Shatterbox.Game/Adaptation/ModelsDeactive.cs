using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Adaptation;

/// <summary>Models the Yandex Games portal does not show: deactivated when the object is created there;
/// elsewhere left as they are. Main thread only; needs the publishing services.</summary>
public sealed class ModelsDeactive : Component
{
    public List<GameObject> allModels = [];

    protected override void Awake()
    {
        if (PublishingSdk.Platform != GamePlatform.YandexGames) return;
        foreach (var model in allModels)
        {
            if (model is { isDestroyed: false }) model.SetActive(false);
        }
    }
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Levels;

/// <summary>The single gate through which the game asks for interstitial advertisements (level restarts,
/// level changes, the way back to the menu, the pause menu). On the VKontakte portal interstitials are
/// asked for only when the publishing store holds <see cref="AdsKey"/>; everywhere else always. The
/// first one created registers as <see cref="Instance"/>; a later one removes its own object. Main thread
/// only; needs the running <see cref="PublishingSdk"/>.</summary>
public sealed class ADSControll : Component
{
    /// <summary>Publishing-store key whose presence allows interstitials on the VKontakte portal. The
    /// game only reads it; the portal's side writes it.</summary>
    public const string AdsKey = "ads";

    /// <summary>The registered gate, or null when none is alive. Callers read it once when they start.</summary>
    public static ADSControll? Instance { get; private set; }

    protected override void Awake()
    {
        if (SceneObject.IsAlive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Requests an interstitial, without a close callback, and returns at once; the services may
    /// skip it. On the VKontakte portal without <see cref="AdsKey"/> nothing is requested.</summary>
    public void ShowAds()
    {
        FrameThread.Assert("ADSControll.ShowAds");
        if (PublishingSdk.Platform != GamePlatform.VKontakte || PublishingSdk.Preferences.HasKey(AdsKey))
            PublishingSdk.ShowInterstitial();
    }
}

using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Game.Adaptation;

/// <summary>Tells the player whether a rewarded video can be watched: from its start, and again every
/// <see cref="CheckInterval"/> seconds of game time, it hides <see cref="videoNotLoaded"/> and shows the
/// phrase "ads1" while a video is loaded, and shows <see cref="videoNotLoaded"/> with the phrase "ads2"
/// otherwise. The checks go on while its object is inactive and end with it; while it is enabled, a
/// change of language shows the words in the new language at once. Main thread only.</summary>
public sealed class RewardAdIndicator : Component
{
    /// <summary>Seconds of game time between two checks.</summary>
    public const float CheckInterval = 1f;

    /// <summary>Shown while no rewarded video is ready.</summary>
    public GameObject? videoNotLoaded;

    /// <summary>The translation of "ads1" or "ads2".</summary>
    public Text? rewardText;

    protected override void Start()
    {
        CheckLoaded();
        InvokeRepeating(nameof(CheckLoaded), CheckInterval, CheckInterval);
    }

    protected override void OnEnable() => LocalizationManager.LanguageChanged += CheckLoaded;

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= CheckLoaded;

    /// <summary>Shows whether a rewarded video is loaded now.</summary>
    public void CheckLoaded()
    {
        bool loaded = AdvertisingSdk.IsRewardedVideoLoaded;
        if (videoNotLoaded is { isDestroyed: false } marker) marker.SetActive(!loaded);
        if (rewardText is { isDestroyed: false } text) text.text = LocalizationManager.GetTranslation(loaded ? Phrases.Ads1 : Phrases.Ads2);
    }
}

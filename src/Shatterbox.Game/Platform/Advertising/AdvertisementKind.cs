namespace Shatterbox.Game.Platform.Advertising;

public enum AdvertisementKind
{
    /// <summary>Shown between parts of the game; closes by itself, pays nothing.</summary>
    Interstitial,

    /// <summary>Watched for a reward; pays only when watched to the end.</summary>
    Rewarded,
}

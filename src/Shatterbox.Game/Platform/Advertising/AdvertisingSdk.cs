using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Game.Platform.Advertising;

/// <summary>The advertising network's own answers, asked directly by the game. Main thread only.</summary>
public static class AdvertisingSdk
{
    /// <summary>True when a rewarded video is ready to be shown: a short while after the run starts and
    /// after each rewarded advertisement closes, never while an advertisement is on screen, never with
    /// advertisements turned off.</summary>
    public static bool IsRewardedVideoLoaded
    {
        get
        {
            FrameThread.Assert("AdvertisingSdk.IsRewardedVideoLoaded");
            return Advertisements.IsRewardedLoaded;
        }
    }
}

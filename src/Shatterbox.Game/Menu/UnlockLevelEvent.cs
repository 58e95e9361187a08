using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Menu;

/// <summary>The locks over the menu's two event levels. Watching a rewarded advertisement to its end
/// unlocks one for good: its lock is hidden and 1 is stored under <see cref="Event1Key"/> or
/// <see cref="Event2Key"/> in the engine's preference store (not the publishing store), which the menu
/// reads at every start. An unlock is never taken back. Main thread only; needs an open engine
/// <see cref="Preferences"/> store and the running <see cref="PublishingSdk"/>.</summary>
public sealed class UnlockLevelEvent : Component
{
    public const string Event1Key = "event1Unlocked";
    public const string Event2Key = "event2Unlocked";
    public const string NotReadyMessage = "Rewarded ad is not ready.";

    /// <summary>Shown over event level 1's button while it is locked.</summary>
    public GameObject? event1Lock;

    /// <summary>Shown over event level 2's button while it is locked.</summary>
    public GameObject? event2Lock;

    /// <summary>The event level whose rewarded advertisement is running.</summary>
    public int levelToUnlock;

    protected override void Start() => CheckUnlockedLevels();

    /// <summary>Hides the lock of each event level stored as unlocked (exactly 1; anything else is locked).</summary>
    public void CheckUnlockedLevels()
    {
        if (Preferences.GetInt(Event1Key, 0) == 1) event1Lock?.SetActive(false);
        if (Preferences.GetInt(Event2Key, 0) == 1) event2Lock?.SetActive(false);
    }

    /// <summary>Asks for a rewarded advertisement that unlocks event level <paramref name="level"/> (1 or 2).</summary>
    public void ShowReward(int level)
    {
        FrameThread.Assert("UnlockLevelEvent.ShowReward");
        levelToUnlock = level;
        PublishingSdk.ShowRewarded(OnRewarded, OnNotReady);
    }

    /// <summary>The advertisement was watched to its end.</summary>
    public void OnRewarded() => UnlockLevel(levelToUnlock);

    /// <summary>Unlocks event level 1 or 2 with the unlock sound; any other number changes nothing.</summary>
    public void UnlockLevel(int level)
    {
        switch (level)
        {
            case 2:
                event2Lock?.SetActive(false);
                Preferences.SetInt(Event2Key, 1);
                break;
            case 1:
                event1Lock?.SetActive(false);
                Preferences.SetInt(Event1Key, 1);
                break;
            default:
                return;
        }
        InterfaceSounds.Play(InterfaceSound.Unlock);
    }

    /// <summary>No rewarded advertisement was available; the lock stays and the refusal sound plays.</summary>
    public void OnNotReady()
    {
        Log.Info(NotReadyMessage, this);
        InterfaceSounds.Play(InterfaceSound.Denied);
    }
}

/*
 * Tests two event locks that open through UnlockLevel, either directly or as the reward for
 * watching an advertisement. A stored 1 under a lock's key hides that lock at start-up, so tests
 * write preferences first, create the component with NewUnlock, and then step the host. Unlocking
 * hides the lock at once and writes the key to the engine's store, not to the publishing SDK's.
 * The advertising tests must also let the warm-up pass, since no rewarded video is available
 * before it.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Menu;

public sealed class UnlockLevelEventTests : GameFlowFixture
{
    /// <summary>
    /// Only exactly 1 counts as unlocked. A missing key, 0, 2 and -1 all leave the lock showing,
    /// and the two keys are read independently.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, null, false, true)]
    [InlineData(null, 1, true, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(-1, 1, true, false)]
    public void AtStartOnlyAStoredOneHidesALock(int? event1, int? event2, bool lock1Shown, bool lock2Shown)
    {
        // A null row writes nothing, which tests a missing key and not a stored zero.
        if (event1 is { } one) Preferences.SetInt("event1Unlocked", one);
        if (event2 is { } two) Preferences.SetInt("event2Unlocked", two);
        var unlock = NewUnlock();

        Host.Step();

        Assert.Equal(lock1Shown, unlock.event1Lock!.activeSelf);
        Assert.Equal(lock2Shown, unlock.event2Lock!.activeSelf);
    }

    [Theory]
    [InlineData(1, "event1Unlocked", true, false)]
    [InlineData(2, "event2Unlocked", false, true)]
    public void AnUnlockHidesItsLockAndIsStoredInTheEngineStore(int level, string key, bool lock1Hidden, bool lock2Hidden)
    {
        var unlock = NewUnlock();
        Host.Step();

        unlock.UnlockLevel(level);

        Assert.Equal(lock1Hidden, !unlock.event1Lock!.activeSelf);
        Assert.Equal(lock2Hidden, !unlock.event2Lock!.activeSelf);
        Assert.Equal(1, Preferences.GetInt(key, 0));
        // Both stores offer the same kind of key lookup, so this catches a write that goes to the
        // wrong one.
        Assert.False(PublishingSdk.Preferences.HasKey(key));
    }

    /// <summary>
    /// The values lie on both sides of the valid 1 and 2, and must neither hide a lock nor create a
    /// key.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-2)]
    public void OtherLevelNumbersChangeNothing(int level)
    {
        var unlock = NewUnlock();
        Host.Step();

        unlock.UnlockLevel(level);

        Assert.True(unlock.event1Lock!.activeSelf);
        Assert.True(unlock.event2Lock!.activeSelf);
        Assert.False(Preferences.HasKey("event1Unlocked"));
        Assert.False(Preferences.HasKey("event2Unlocked"));
    }

    [Fact]
    public void AnUnlockOutlivesTheRun()
    {
        string folder = Directory.CreateTempSubdirectory("shatterbox-unlock-").FullName;
        try
        {
            string file = Path.Combine(folder, "preferences.db");
            Preferences.Open(file);
            var unlock = NewUnlock();
            Host.Step();
            unlock.UnlockLevel(2);
            // Closing and reopening makes the second component depend on what reached the file,
            // not on values held in memory.
            Preferences.Close();

            Preferences.Open(file);
            var again = NewUnlock();
            Host.Step();

            Assert.True(again.event1Lock!.activeSelf);
            Assert.False(again.event2Lock!.activeSelf);
        }
        finally
        {
            // Closed again before the folder is deleted, because an open file can block its
            // removal. It also runs when an assertion above has thrown.
            Preferences.Close();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ARewardedAdvertisementWatchedToTheEndUnlocksTheLevel()
    {
        var unlock = NewUnlock();
        Wait(Timings.RewardedWarmUpSeconds);

        unlock.ShowReward(1);

        Assert.Equal(1, unlock.levelToUnlock);
        Assert.True(PublishingSdk.IsAdvertisementShowing);
        // Opening the advertisement must not grant anything yet: the lock is still there while it
        // plays.
        Assert.True(unlock.event1Lock!.activeSelf);
        // The extra 0.1 seconds carries the clock safely past the end, where the reward is given.
        Wait(Timings.RewardedSeconds + 0.1f);
        Assert.False(unlock.event1Lock.activeSelf);
        Assert.True(unlock.event2Lock!.activeSelf);
        Assert.Equal(1, Preferences.GetInt("event1Unlocked"));
    }

    [Fact]
    public void ARewardedAdvertisementClosedEarlyUnlocksNothing()
    {
        var unlock = NewUnlock();
        Wait(Timings.RewardedWarmUpSeconds);

        unlock.ShowReward(2);
        Wait(Timings.RewardedSeconds / 2);
        Advertisements.Showing!.Close();
        // After closing at the halfway point, another full length passes, so a reward that arrives
        // late would be noticed as well.
        Wait(Timings.RewardedSeconds);

        Assert.True(unlock.event2Lock!.activeSelf);
        Assert.False(Preferences.HasKey("event2Unlocked"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutARewardedVideoItLogsAndTheLockStays(bool adsOff)
    {
        // Before the warm-up no video is loaded; with advertisements off none ever is.
        if (adsOff) UsePlatform(new PlatformOptions { NoAds = true });
        var unlock = NewUnlock();
        Host.Step();
        // Waits twice the warm-up, so that the missing video is due to the option and not to too
        // little time.
        if (adsOff) Wait(Timings.RewardedWarmUpSeconds * 2);

        unlock.ShowReward(1);
        // Runs past the length of a video to show that the refused request is not served later.
        Wait(Timings.RewardedSeconds + 0.1f);

        Assert.True(Log.Contains(LogLevel.Information, "Rewarded ad is not ready."));
        Assert.False(PublishingSdk.IsAdvertisementShowing);
        Assert.True(unlock.event1Lock!.activeSelf);
        Assert.False(Preferences.HasKey("event1Unlocked"));
    }

    /// <summary>
    /// Does not step the host, so start-up waits for the caller, who may first store preferences or
    /// let time pass. Both locks begin visible, which makes a hidden one the work of the component.
    /// </summary>
    private static UnlockLevelEvent NewUnlock()
    {
        var unlock = new GameObject("Event Levels").AddComponent<UnlockLevelEvent>();
        unlock.event1Lock = Thing("Lock 1");
        unlock.event2Lock = Thing("Lock 2");
        return unlock;
    }

    /// <summary>
    /// The sound is tied to a successful unlock: 1 and 2 give one "unlock" each, while 3 matches no
    /// lock and leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "unlock" })]
    [InlineData(2, new[] { "unlock" })]
    [InlineData(3, new string[0])]
    public void AnUnlockSoundsOnceAndANumberThatUnlocksNothingIsSilent(int level, string[] heard)
    {
        var audio = AddInterfaceSounds();
        var unlock = NewUnlock();
        Host.Step();

        unlock.UnlockLevel(level);
        Host.Step();

        Assert.Equal(heard, Heard(audio));
    }
}

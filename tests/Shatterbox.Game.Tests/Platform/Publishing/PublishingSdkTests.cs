/*
 * Exercises the static PublishingSdk from start to shutdown: what it refuses before Initialize,
 * what it reports from the options, and how it passes time scale, volume and preferences on. Its
 * state is shared by the whole process, so a test first calls Initialize with its own options and
 * store, and Dispose shuts the services down again. Effects are read back where they land, in
 * GameTime, AudioSystem, the log or the preference file.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Platform.Publishing;

public sealed class PublishingSdkTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PublishingSdkTests() => Log.Clear();

    /// <summary>
    /// Stops the services while the host still exists. Some tests have already called Shutdown
    /// themselves, so a repeated call has to be harmless.
    /// </summary>
    public void Dispose()
    {
        PublishingSdk.Shutdown();
        host.Dispose();
    }

    [Fact]
    public void EveryServiceRefusesToWorkBeforeItIsStarted()
    {
        // The services are static, so this puts them in the stopped state whatever ran earlier in
        // the process.
        PublishingSdk.Shutdown();

        Assert.False(PublishingSdk.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.Preferences);
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.Platform);
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.Language);
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.SetTimeScale(1f));
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.ShowInterstitial());
        Assert.Throws<InvalidOperationException>(() => PublishingSdk.ShowRewarded(static () => { }));
    }

    [Theory]
    [InlineData(GamePlatform.None, false, PlatformLanguage.English)]
    [InlineData(GamePlatform.YandexGames, true, PlatformLanguage.Russian)]
    [InlineData(GamePlatform.VKontakte, false, PlatformLanguage.Turkish)]
    public void PlatformDeviceAndLanguageAreTheOptionsGiven(GamePlatform platform, bool mobile, PlatformLanguage language)
    {
        PublishingSdk.Initialize(new PlatformOptions { Platform = platform, Mobile = mobile, Language = language }, PreferenceStore.InMemory());

        Assert.Equal(platform, PublishingSdk.Platform);
        Assert.Equal(mobile, PublishingSdk.IsMobile);
        Assert.Equal(language, PublishingSdk.Language);
    }

    [Fact]
    public void WithoutAChosenLanguageTheSystemsIsReported()
    {
        PublishingSdk.Initialize(new PlatformOptions(), PreferenceStore.InMemory());

        // The answer depends on the machine running the test, so it is compared with a fresh
        // detection and not with a fixed language.
        Assert.Equal(SystemLanguage.Detect(), PublishingSdk.Language);
    }

    [Fact]
    public void TheGameReadyNoticeIsLoggedOnce()
    {
        PublishingSdk.Initialize(new PlatformOptions(), PreferenceStore.InMemory());
        // Drops whatever starting up logged, so that Assert.Single counts the lines of the three
        // GameReady calls alone.
        Log.Clear();

        PublishingSdk.GameReady();
        PublishingSdk.GameReady();
        PublishingSdk.GameReady();

        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Equal("The game is ready.", line.Message);
    }

    [Fact]
    public void WithoutAnAdvertisementTimeScaleAndVolumeApplyAtOnce()
    {
        PublishingSdk.Initialize(new PlatformOptions(), PreferenceStore.InMemory());

        PublishingSdk.SetTimeScale(0f);
        PublishingSdk.SetAudioVolume(0.4f);
        Assert.Equal(0f, GameTime.timeScale);
        Assert.Equal(0.4f, AudioSystem.volume);

        PublishingSdk.SetTimeScale(1f);
        // A volume of 3 is above the range and is cut to 1 without an exception. NaN cannot be cut
        // to an edge, and it throws, as a negative time scale does.
        PublishingSdk.SetAudioVolume(3f);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Equal(1f, AudioSystem.volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => PublishingSdk.SetTimeScale(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PublishingSdk.SetTimeScale(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => PublishingSdk.SetAudioVolume(float.NaN));
    }

    [Fact]
    public void AnotherThreadIsRefusedNamingTheEntry()
    {
        PublishingSdk.Initialize(new PlatformOptions(), PreferenceStore.InMemory());
        Exception? failure = null;

        // An exception left unhandled on a plain thread would end the test process, so it is
        // recorded inside the worker. Join makes sure that failure has been written before it is
        // read.
        var worker = new Thread(() => failure = Record.Exception(() => PublishingSdk.SetTimeScale(0f)));
        worker.Start();
        worker.Join();

        var refused = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("PublishingSdk.SetTimeScale", refused.Message);
        // The worker asked for 0, so a scale still at 1 shows that the call was refused before it
        // changed anything.
        Assert.Equal(1f, GameTime.timeScale);
    }

    [Fact]
    public void ShuttingDownSavesTheUnsavedPreferencesAndClosesTheStore()
    {
        string file = Path.Combine(Path.GetTempPath(), $"shatterbox-sdk-{Guid.NewGuid():N}.db");
        try
        {
            PublishingSdk.Initialize(new PlatformOptions(), SdkPreferences.Open(file).Store);
            // Without write-through the 12 is still unsaved here, so finding it in the file later
            // proves that Shutdown saved it.
            PublishingSdk.Preferences.SetInt("score", 12, writeThrough: false);

            PublishingSdk.Shutdown();

            Assert.False(PublishingSdk.IsInitialized);
            using var reopened = SdkPreferences.Open(file);
            Assert.Equal(12, reopened.GetInt("score"));
        }
        finally
        {
            // The trailing wildcard also catches companion files that SQLite can leave beside the
            // database under the same name.
            foreach (string path in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(path);
        }
    }
}

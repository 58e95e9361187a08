using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Testing;

namespace Shatterbox.Game.Tests;

/// <summary>A headless host with the publishing services started on an empty in-memory store (the
/// desktop in English unless other options are given). Disposal stops the services while the host still
/// runs, so an advertisement on screen goes with them, then disposes the host and forgets the phrase
/// tables a test loaded.</summary>
public class PlatformFixture : HeadlessFixture
{
    /// <summary>The desktop in English, with the simulated advertisements' default timings.</summary>
    public static readonly PlatformOptions Desktop = new() { Language = PlatformLanguage.English };

    public PlatformFixture(PlatformOptions? options = null, bool checkLeaks = false)
        : base(checkLeaks: checkLeaks)
    {
        PublishingSdk.Initialize(options ?? Desktop, PreferenceStore.InMemory());
    }

    /// <summary>The publishing services' preferences of this test.</summary>
    public static SdkPreferences Store => PublishingSdk.Preferences;

    /// <summary>The advertisement on screen; fails when there is none.</summary>
    public static AdvertisementPanel ShownAdvertisement =>
        Advertisements.Showing ?? throw new InvalidOperationException("no advertisement is on screen");

    /// <summary>Runs frames of <paramref name="frame"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds, float frame = 0.1f)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Host.Step(frame);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) PublishingSdk.Shutdown();
        base.Dispose(disposing);
        if (disposing) LocalizationManager.Reset();
    }
}

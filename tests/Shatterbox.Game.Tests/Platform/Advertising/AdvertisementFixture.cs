using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Tests.Platform.Advertising;

/// <summary>A headless host with simulated mouse and keyboard, the interface module and the publishing
/// services started on an in-memory store. Frames advance real time by hand.</summary>
internal sealed class AdvertisementFixture : IDisposable
{
    public const float Frame = 0.1f;

    public readonly HeadlessHost Host = new();
    public readonly SimulatedInput Devices = new();

    public AdvertisementFixture(PlatformOptions? options = null)
    {
        Host.AddModule(new InputModule(Devices));
        Host.AddModule(new UiModule(new NullUiRenderer()));
        PublishingSdk.Initialize(options ?? new PlatformOptions { Language = PlatformLanguage.English }, PreferenceStore.InMemory());
        Log.Clear();
    }

    public static AdvertisementPanel Panel => Advertisements.Showing ?? throw new InvalidOperationException("no advertisement is on screen");

    /// <summary>Runs frames of <see cref="Frame"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>Waits out the rewarded video's warm-up.</summary>
    public void WarmUp() => Wait(AdvertisementTimings.Default.RewardedWarmUpSeconds);

    public void Click(Vector2 point)
    {
        Devices.MoveMouseTo(point);
        Host.Step(Frame);
        Devices.PressMouseButton(0);
        Host.Step(Frame);
        Devices.ReleaseMouseButton(0);
        Host.Step(Frame);
    }

    /// <summary>A button in the middle of an ordinary canvas that counts its clicks.</summary>
    public static Button CountingButton(Action onClick)
    {
        var canvas = new GameObject("Game Canvas").AddComponent<Canvas>();
        var go = new GameObject("Game Button");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<Image>().rectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 200f));
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    public static Vector2 Centre(Selectable selectable)
    {
        var rect = selectable.rectTransform.GetScreenRect();
        return new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
    }

    public void Dispose()
    {
        PublishingSdk.Shutdown();
        Host.Dispose();
        LocalizationManager.Reset();
    }
}

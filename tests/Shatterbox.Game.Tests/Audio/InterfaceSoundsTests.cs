/*
 * Checks how button clicks and named moments turn into clips through the one InterfaceSounds
 * service. The constructor puts the service on a silent backend that records each start. Tests
 * then build a canvas button, drive it with the simulated mouse or call Play directly, and compare
 * the recorded clip names in order.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Audio;

public sealed class InterfaceSoundsTests : GameFlowFixture
{
    /// <summary>
    /// Lies in the middle of the button that NewButton places: its corner (100, 100) plus half its
    /// size of 100 by 40.
    /// </summary>
    private static readonly Vector2 onButton = new(150f, 120f);

    private readonly NullAudioBackend audio;

    public InterfaceSoundsTests()
    {
        audio = AddInterfaceSounds();
    }

    [Theory]
    [InlineData(true, "ui_click")]
    [InlineData(false, "ui_denied")]
    public void AClickOnAButtonIsAnsweredThroughTheInterfaceSoundsSource(bool interactable, string heard)
    {
        var button = NewButton();
        button.interactable = interactable;

        Click(onButton);

        Assert.Equal([heard], Heard(audio));
        // Voices without a clip are passed over; exactly one may hold a clip, and it must play at
        // the service's default volume.
        var voice = Assert.Single(Voices(), static v => v.Clip is not null);
        Assert.Equal(InterfaceSounds.DefaultVolume, voice.Volume, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGameControlsClickIsNoInterfaceSound(bool interactable)
    {
        var button = NewButton();
        button.interactable = interactable;
        // The marker silences both the click and the denied sound, while the button's own listener
        // still fires if it is interactable.
        button.gameObject.AddComponent<QuietButton>();
        bool fired = false;
        button.onClick.AddListener(() => fired = true);

        Click(onButton);

        Assert.Equal(interactable, fired);
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void AClickWhoseListenerAnswersWithAMomentPlaysOnlyThatMoment()
    {
        // The listener plays its moment during the click, and that must replace the usual
        // ui_click. Two button clicks with one on nothing between them therefore give exactly two
        // purchase clips.
        NewButton().onClick.AddListener(static () => InterfaceSounds.Play(InterfaceSound.Purchase));

        Click(onButton);
        Click(new Vector2(600f, 500f)); // on nothing
        Click(onButton);

        Assert.Equal(["purchase", "purchase"], Heard(audio));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheSoundSwitchedOffNothingIsStarted(bool click)
    {
        NewButton();
        // With the master volume at its lowest level, no clip may be started at all; starting one
        // inaudibly would still show up in Played.
        Assert.True(AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, AudioMixer.MinDecibels));

        if (click) Click(onButton);
        else InterfaceSounds.Play(InterfaceSound.Reward);
        // One more frame gives a sound that was queued rather than started at once the chance to
        // appear.
        Host.Step();

        Assert.Empty(audio.Played);
    }

    [Fact]
    public void AnAdvertisementStopsWhatSoundsAndNothingQueuedPlaysWhenItCloses()
    {
        NewButton();
        Click(onButton);
        // Requested before the advertisement, so it still counts as started. The Purchase
        // requested while the advertisement shows must be dropped, not kept for later.
        InterfaceSounds.Play(InterfaceSound.Reward);

        Assert.True(PublishingSdk.ShowInterstitial());
        InterfaceSounds.Play(InterfaceSound.Purchase);
        Host.Step();
        Click(onButton); // the advertisement takes the pointer
        while (PublishingSdk.IsAdvertisementShowing) Host.Step(0.1f);
        Host.Step();

        Assert.Equal(["ui_click", "reward"], Heard(audio));
        Assert.Equal(0, audio.PlayingCount);
        // After the advertisement has closed the service must work again, and the clip is recorded
        // without another frame.
        InterfaceSounds.Play(InterfaceSound.Unlock);
        Assert.Equal("unlock", Heard(audio)[^1]);
    }

    [Fact]
    public void OneServiceServesTheWholeRunAndOutlivesSceneLoads()
    {
        var first = InterfaceSounds.Instance;
        Assert.NotNull(first);
        // The service was created before this load, so it has to survive the scene change. Ensure
        // must then return that same instance and not add a second.
        Open("Elsewhere", static () => new GameObject("Ground"));
        Host.StepFrames(2);

        Assert.Same(first, InterfaceSounds.Ensure());
        Assert.Same(first, Assert.Single(SceneObject.FindObjectsOfType<InterfaceSounds>()));
        Assert.Equal("Elsewhere", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the interface sees the pointer
    /// over its target before the button goes down, and the press before the release.
    /// </summary>
    private void Click(Vector2 at)
    {
        Devices.MoveMouseTo(at);
        Host.Step();
        Devices.PressMouseButton(0);
        Host.Step();
        Devices.ReleaseMouseButton(0);
        Host.Step();
    }

    private static Button NewButton()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Button");
        // Parented before it is placed, so the rectangle is measured from the canvas and matches
        // onButton.
        go.transform.SetParent(canvas.transform, worldPositionStays: false);
        var image = go.AddComponent<Image>();
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(100f, 40f));
        return go.AddComponent<Button>();
    }

    private List<AudioVoiceState> Voices()
    {
        var voices = new List<AudioVoiceState>();
        audio.GetVoices(voices);
        return voices;
    }
}

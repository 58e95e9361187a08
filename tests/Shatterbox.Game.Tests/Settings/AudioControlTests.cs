/*
 * Checks the sound switch: AudioControl reads the stored flag at start, then keeps the button
 * picture, the mixer volume, the optional text and the stored value in step as it is toggled. On
 * is 0 dB and off is -80 dB. A test builds the control, changes stored or mixer values if it needs
 * to, and steps the host once so that the control starts. The volume is read back from the shared
 * AudioMixer.Master, whose value outlives a single control.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Settings;
using Xunit;

namespace Shatterbox.Game.Tests.Settings;

public sealed class AudioControlTests : GameFlowFixture
{
    /// <summary>
    /// The tests compare pictures by reference with Assert.Same, so the control has to be given
    /// these same instances.
    /// </summary>
    private static readonly Sprite on = Picture("on"), off = Picture("off");

    private static SdkPreferences Store => PublishingSdk.Preferences;

    [Fact]
    public void OnTheFirstLaunchTheSoundIsOnAndThatIsStoredAtOnce()
    {
        // Begins at a level that is neither on nor off, so the 0 dB found later must have been set
        // by the control.
        AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, -30f);
        var control = NewControl();
        Assert.False(Store.HasKey("sound"));

        Host.Step();

        Assert.Same(on, control.audioButton!.sprite);
        Assert.Equal(0f, Decibels());
        Assert.True(Store.HasKey("sound"));
        Assert.True(Store.GetBool("sound", false));
        Assert.Equal(0, Store.UnsavedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtStartTheStoredSwitchIsApplied(bool stored)
    {
        Store.SetBool("sound", stored, writeThrough: true);
        var control = NewControl();

        Host.Step();

        Assert.Same(stored ? on : off, control.audioButton!.sprite);
        Assert.Equal(stored ? 0f : -80f, Decibels());
        // By the usual formula -80 dB would be a gain of 0.0001. The mixer is expected to give
        // exactly 0, so off is full silence.
        Assert.Equal(stored ? 1f : 0f, AudioMixer.Master.masterGain);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleTurnsTheSoundOverAndTwiceBringsItBackWithTheSameStoredValue(bool? stored)
    {
        if (stored is { } value) Store.SetBool("sound", value, writeThrough: true);
        var control = NewControl();
        Host.Step();
        // With nothing stored the switch starts as on, which is the null row.
        bool first = stored ?? true;

        control.ToggleSound();
        // The fallback is the opposite of the expected value, so a missing key fails the check
        // instead of passing by chance.
        Assert.Equal(!first, Store.GetBool("sound", first));
        Assert.Same(first ? off : on, control.audioButton!.sprite);
        Assert.Equal(first ? -80f : 0f, Decibels());
        control.ToggleSound();

        Assert.Equal(first, Store.GetBool("sound", !first));
        Assert.Same(first ? on : off, control.audioButton.sprite);
        Assert.Equal(first ? 0f : -80f, Decibels());
        Assert.Equal(0, Store.UnsavedCount);
    }

    [Fact]
    public void TheSwitchSurvivesARestartOfTheGame()
    {
        var first = NewControl();
        Host.Step();
        first.ToggleSound();
        SceneObject.Destroy(first.gameObject);
        // Puts the shared mixer back to full volume. The -80 dB at the end can then come only from
        // the stored switch, not from what the first control left behind.
        AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, 0f);
        Host.Step();

        var again = NewControl();
        Host.Step();

        Assert.Same(off, again.audioButton!.sprite);
        Assert.Equal(-80f, Decibels());
    }

    [Fact]
    public void AButtonWithWordsShowsTheSwitchInTheCurrentLanguage()
    {
        LocalizationManager.Use([PhraseTable.Parse("""{"language":"English","phrases":{"menu_sound_on":"Sound: on","menu_sound_off":"Sound: off"}}"""u8.ToArray(), "en.json", [])]);
        var control = NewControl();
        // The text components are in place before the first step, so the phrase for the starting
        // state is already shown when the control starts.
        control.audioText = control.gameObject.AddComponent<LocalizedText>();
        control.gameObject.AddComponent<Text>();
        Host.Step();
        Assert.Equal("Sound: on", control.GetComponent<Text>()!.text);

        control.ToggleSound();

        Assert.Equal("Sound: off", control.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AMixerParameterThatDoesNotExistIsReportedOnceAndTheSwitchIsStillStored()
    {
        var control = NewControl();
        // Changed before the first step, so the start already meets the unknown name. With the two
        // toggles that makes three attempts to set the volume, yet one error is logged.
        control.mixerParameter = "MusicVolume";
        Log.Clear();
        Host.Step();

        control.ToggleSound();
        control.ToggleSound();

        Assert.Equal(LogLevel.Error, Assert.Single(Log.Entries).Level);
        // On at start, off, then on again: the stored flag follows the toggles even though the
        // mixer could not be set. The fallback of false shows that the true was really stored.
        Assert.True(Store.GetBool("sound", false));
    }

    /// <summary>
    /// Sprites and image are assigned after AddComponent but before the caller's first step, which
    /// is when the control uses them.
    /// </summary>
    private static AudioControl NewControl()
    {
        var go = new GameObject("Sound Button");
        var control = go.AddComponent<AudioControl>();
        control.audioOn = on;
        control.audioOff = off;
        control.audioButton = go.AddComponent<Image>();
        return control;
    }

    /// <summary>
    /// GetFloat returns false for an unknown parameter, so the assertion keeps a misspelt name from
    /// passing as a volume of 0.
    /// </summary>
    private static float Decibels()
    {
        Assert.True(AudioMixer.Master.GetFloat(AudioMixer.MasterVolume, out float decibels));
        return decibels;
    }

    /// <summary>A 1×1 PNG: the smallest picture the sprite reader takes.</summary>
    private static Sprite Picture(string name) => Sprite.FromPng(Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="), name);
}

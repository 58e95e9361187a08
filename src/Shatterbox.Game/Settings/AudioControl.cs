using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Settings;

/// <summary>The sound on/off button. The switch is remembered under <see cref="SoundKey"/> in the
/// publishing services' preferences (absent means on; the key is created at the first start) and acts on
/// the master mixer's volume parameter: 0 dB on, −80 dB (silence) off. Main thread only; needs the
/// publishing services running from its start on.</summary>
public sealed class AudioControl : Component
{
    public const string SoundKey = "sound";

    /// <summary>The mixer level of sound on and of sound off, in decibels.</summary>
    public const float OnDecibels = 0f, OffDecibels = -80f;

    /// <summary>The button's picture while the sound is on.</summary>
    public Sprite? audioOn;

    /// <summary>The button's picture while the sound is off.</summary>
    public Sprite? audioOff;

    /// <summary>The button's picture; may be left empty.</summary>
    public Image? audioButton;

    /// <summary>The game's master mixer.</summary>
    public AudioMixer mixer = AudioMixer.Master;

    /// <summary>The mixer's exposed volume parameter, in decibels.</summary>
    public string mixerParameter = AudioMixer.MasterVolume;

    /// <summary>For a button that shows words instead of pictures: "Sound: on" or "Sound: off" in the
    /// current language (<see cref="Phrases.SoundOn"/>, <see cref="Phrases.SoundOff"/>); may be left empty.</summary>
    public LocalizedText? audioText;

    [NonCopied] private bool unknownParameterReported;

    protected override void Start()
    {
        var preferences = PublishingSdk.Preferences;
        bool on = true;
        if (preferences.HasKey(SoundKey)) on = preferences.GetBool(SoundKey, false);
        SetAudio(on);
    }

    /// <summary>Bound to the sound button: turns the sound off when it is on and on when it is off.</summary>
    public void ToggleSound()
    {
        FrameThread.Assert("AudioControl.ToggleSound");
        var preferences = PublishingSdk.Preferences;
        bool isOn = !preferences.GetBool(SoundKey, true);
        SetAudio(isOn);
        preferences.SetBool(SoundKey, isOn, writeThrough: true);
    }

    /// <summary>Shows the switch's picture (and words), sets the mixer and stores the switch at once.</summary>
    internal void SetAudio(bool isOn)
    {
        if (audioButton is { isDestroyed: false } image) image.sprite = isOn ? audioOn : audioOff;
        if (audioText is { isDestroyed: false } text) text.SetPhrase(isOn ? Phrases.SoundOn : Phrases.SoundOff);
        if (!mixer.SetFloat(mixerParameter, isOn ? OnDecibels : OffDecibels) && !unknownParameterReported)
        {
            unknownParameterReported = true;
            Log.Error($"AudioControl: the mixer has no parameter \"{mixerParameter}\"; the sound switch does not change the volume.", this);
        }
        PublishingSdk.Preferences.SetBool(SoundKey, isOn, writeThrough: true);
    }
}

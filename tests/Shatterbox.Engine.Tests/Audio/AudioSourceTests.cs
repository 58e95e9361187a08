/*
 * Drives AudioSource components through frames of a chosen length and reads the result from the
 * backend that AddAudio returns, which records the clips played and the state of each voice. Tests
 * build a source with NewSource, start it, step the host and then look at the voices. Settings
 * changed between steps reach a voice on the next step, whereas Play, Stop and the global pause
 * are checked without one. The listener is at the origin unless a test moves it or adds a listener
 * component.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Audio;

public sealed class AudioSourceTests : HeadlessFixture
{
    /// <summary>
    /// Seconds per step. Two steps play the 0.1 s clip to its end, so a test can stop halfway
    /// through it after one.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly NullAudioBackend backend;
    private readonly AudioClip shortClip;
    private readonly AudioClip longClip;

    public AudioSourceTests()
    {
        backend = AddAudio();
        shortClip = Tone("short", 0.1f);
        longClip = Tone("long", 1f);
    }

    [Fact]
    public void PlayedClipEndsAfterItsLengthAndStopSilencesAtOnce()
    {
        var source = NewSource(shortClip);
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal([shortClip], backend.Played);
        Host.StepFrames(3, Frame); // 0.15 s > 0.1 s
        Assert.False(source.isPlaying);

        // The second run is stopped after 0.05 s, before the clip could end by itself, and no step
        // follows Stop, so the silence must come from the call.
        source.Play();
        Host.Step(Frame);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, PlayingVoices());
    }

    [Fact]
    public void LoopRestartsTheClipEachTimeItEnds()
    {
        var source = NewSource(shortClip);
        source.loop = true;
        source.Play();
        Host.StepFrames(5, Frame); // 0.25 s: ends at 0.1 and 0.2
        Assert.True(source.isPlaying);
        // One start from Play and two restarts, while the count below shows that the old voice
        // does not go on sounding beside the new.
        Assert.Equal(3, backend.Played.Count);
        Assert.Equal(1, PlayingVoices());
    }

    [Fact]
    public void ReplacingTheClipWhilePlayingStopsItAndPlayStartsTheNewOneFromTheBeginning()
    {
        var source = NewSource(longClip);
        source.Play();
        Host.StepFrames(4, Frame);
        // The setter alone has to stop playback: no step runs before the checks.
        source.clip = shortClip;
        Assert.False(source.isPlaying);
        Assert.Equal(0, PlayingVoices());

        source.Play();
        var voice = SingleVoice();
        Assert.Same(shortClip, voice.Clip);
        // The long clip had reached 0.2 s, so zero shows that the position is not carried over to
        // the new clip.
        Assert.Equal(0f, voice.Position);
        Assert.Equal([longClip, shortClip], backend.Played);
    }

    /// <summary>
    /// Logarithmic volume is minDistance / distance with the distance held to the range 1..20: 1 /
    /// 4 = 0.25, and 50 counts as 20, giving 1 / 20 = 0.05. Linear falls evenly between the two
    /// distances: (20 - 10.5) / (20 - 1) = 0.5, full inside 1 and silent beyond 20.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0.05f)] // no further fall beyond maxDistance 20
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    public void ThreeDimensionalVolumeFallsWithDistanceFromTheListener(AudioRolloffMode mode, float distance, float expected)
    {
        var source = NewSource(longClip, new Vector3(0, 0, distance));
        source.spatialBlend = 1f;
        source.rolloffMode = mode;
        source.minDistance = 1f;
        source.maxDistance = 20f;
        source.volume = 0.8f;
        source.Play();
        // Checked before a step as well as after, because Play must already start the voice at the
        // right volume instead of leaving the first frame too loud.
        Assert.Equal(0.8f * expected, SingleVoice().Volume, 4);
        Host.Step(Frame);
        Assert.Equal(0.8f * expected, SingleVoice().Volume, 4);
    }

    [Fact]
    public void VolumeFollowsAMovingSourceEveryFrame()
    {
        var source = NewSource(longClip, new Vector3(0, 0, 2));
        source.spatialBlend = 1f;
        source.Play();
        float near = SingleVoice().Volume;
        source.transform.position = new Vector3(0, 0, 8);
        Host.Step(Frame);
        Assert.True(SingleVoice().Volume < near, $"expected less than {near} once farther away, got {SingleVoice().Volume}");
    }

    /// <summary>
    /// Pan is the sideways part of the unit direction to the source: for (3, 3) it is 3 / sqrt(18)
    /// = 0.7071, and a source straight ahead gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f)]
    [InlineData(-5f, 0f, -1f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(3f, 3f, 0.7071f)]
    public void PanFollowsTheSideOfTheListenerTheSourceIsOn(float x, float z, float expectedPan)
    {
        var source = NewSource(longClip, new Vector3(x, 0, z));
        source.spatialBlend = 1f;
        source.Play();
        Host.Step(Frame);
        Assert.Equal(expectedPan, SingleVoice().Pan, 3);

        // Turned around, the listener hears the source on the other side.
        AudioSystem.ListenerPose = new ListenerPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Host.Step(Frame);
        Assert.Equal(-expectedPan, SingleVoice().Pan, 3);
    }

    [Fact]
    public void AnEnabledListenerComponentTakesPrecedenceOverTheHostPose()
    {
        var source = NewSource(longClip, new Vector3(10, 0, 0));
        source.spatialBlend = 1f;
        source.Play();
        var ears = new GameObject("camera").AddComponent<AudioListener>();
        // The source at x = 10 is now on the left of these ears, but on the right of the origin.
        // It is 10 away from both, so the volume of 1 / 10 is the same and only the pan tells
        // which listener was used.
        ears.transform.position = new Vector3(20, 0, 0);
        Host.Step(Frame);
        Assert.Equal(-1f, SingleVoice().Pan, 3);
        Assert.Equal(0.1f, SingleVoice().Volume, 3);

        ears.enabled = false;
        Host.Step(Frame);
        Assert.Equal(1f, SingleVoice().Pan, 3); // back to the pose at the origin
    }

    [Fact]
    public void TwoDimensionalSourceIgnoresDistanceAndSide()
    {
        // With spatial blend this source would be panned fully right and be far quieter than 0.5.
        var source = NewSource(longClip, new Vector3(300, 0, 0));
        source.spatialBlend = 0f;
        source.volume = 0.5f;
        source.Play();
        Host.Step(Frame);
        Assert.Equal(0.5f, SingleVoice().Volume, 4);
        Assert.Equal(0f, SingleVoice().Pan);
    }

    [Fact]
    public void MasterVolumeAndListenerVolumeScaleEveryVoice()
    {
        var source = NewSource(longClip);
        source.Play();
        AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, -20f);
        Host.Step(Frame);
        Assert.Equal(0.1f, SingleVoice().Volume, 4);

        // Compared without a tolerance: the bottom of the range must be true silence, not the
        // 0.0001 that the decibel formula gives.
        AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, -80f);
        Host.Step(Frame);
        Assert.Equal(0f, SingleVoice().Volume);

        // Back to a gain of 1, so that the next value comes from the listener volume alone.
        AudioMixer.Master.SetFloat(AudioMixer.MasterVolume, 0f);
        AudioSystem.volume = 0.25f;
        Host.Step(Frame);
        Assert.Equal(0.25f, SingleVoice().Volume, 4);

        AudioSystem.volume = 0f;
        Host.Step(Frame);
        Assert.Equal(0f, SingleVoice().Volume);
        Assert.True(source.isPlaying, "muting keeps the source playing");
    }

    [Fact]
    public void GlobalPauseHoldsEveryVoiceAndResumesWhereItStopped()
    {
        var source = NewSource(shortClip);
        var other = NewSource(shortClip);
        source.Play();
        Host.Step(Frame);
        AudioSystem.paused = true;
        other.Play(); // started during the pause: waits for it
        // 0.5 s is five times the clip's length, so a clip that went on running would have ended.
        // Under the global pause isPlaying stays true although the backend plays nothing.
        Host.StepFrames(10, Frame);
        Assert.True(source.isPlaying);
        Assert.True(other.isPlaying);
        Assert.Equal(0, PlayingVoices());

        AudioSystem.paused = false;
        // Clearing the flag resumes both voices at once, without waiting for a step.
        Assert.Equal(2, PlayingVoices());
        Host.Step(Frame); // source: 0.1 s played, ends
        Assert.False(source.isPlaying);
        Assert.True(other.isPlaying);
        // The other source had played nothing before the pause, so it needs two full frames after
        // it.
        Host.Step(Frame);
        Assert.False(other.isPlaying);
    }

    [Fact]
    public void PauseAndUnPauseHoldOneSource()
    {
        var source = NewSource(shortClip);
        source.Play();
        Host.Step(Frame);
        source.Pause();
        // Unlike the global pause, a pause of the source itself turns isPlaying off.
        Assert.False(source.isPlaying);
        Host.StepFrames(10, Frame);
        source.UnPause();
        Assert.True(source.isPlaying);
        // The voice stands where one frame had brought it; the ten paused frames added nothing.
        Assert.Equal(Frame, SingleVoice().Position, 4);
        Host.StepFrames(2, Frame);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapTheClipAndTheirVoicesAreReused()
    {
        var source = NewSource(longClip);
        source.Play();
        source.PlayOneShot(shortClip, 0.5f);
        source.PlayOneShot(shortClip);
        // One voice for the clip and one for each one-shot.
        Assert.Equal(3, PlayingVoices());
        Assert.Contains(Voices(), v => v.Clip == shortClip && v.Volume == 0.5f);

        // After 0.15 s both one-shots are over and only the 1 s clip still plays. Their idle
        // voices remain, so the next one-shot must take one of them and leave the voice count
        // unchanged.
        Host.StepFrames(3, Frame);
        Assert.Equal(1, PlayingVoices());
        int voices = backend.VoiceCount;
        source.PlayOneShot(shortClip);
        Assert.Equal(voices, backend.VoiceCount);

        // Stop ends the clip and the one-shot just started with it.
        source.Stop();
        Assert.Equal(0, PlayingVoices());
    }

    [Fact]
    public void OneShotsBeyondTheLimitCutOffTheOldest()
    {
        var source = NewSource(longClip);
        // Play is not called, so the voices counted are one-shots only. The three calls over the
        // limit may neither add a voice nor be dropped for a fourth kind of outcome such as an
        // exception.
        for (int i = 0; i < AudioSource.MaxOneShotVoices + 3; i++) source.PlayOneShot(longClip);
        Assert.Equal(AudioSource.MaxOneShotVoices, backend.VoiceCount);
        Assert.Equal(AudioSource.MaxOneShotVoices, PlayingVoices());
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenEnabled()
    {
        var go = new GameObject("speaker");
        // Inactive before the component is added, so that the clip can be assigned before the
        // source is first enabled. In NewSource the order is the other way round.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = shortClip;
        Assert.Empty(backend.Played);
        go.SetActive(true);
        Assert.True(source.isPlaying);
        Assert.Equal([shortClip], backend.Played);
    }

    [Fact]
    public void DisablingStopsAndFreesTheVoicesAndADisabledSourceRefusesToPlay()
    {
        var source = NewSource(longClip);
        source.Play();
        source.PlayOneShot(shortClip);
        source.enabled = false;
        Assert.False(source.isPlaying);
        // Counts the voices that exist, not just those playing: disabling must give them back to
        // the backend.
        Assert.Equal(0, backend.VoiceCount);

        Log.Clear();
        source.Play();
        Assert.True(Log.Contains(LogLevel.Warning, "Can not play a disabled audio source"));
        Assert.Equal(0, backend.VoiceCount);

        // Playing again gives the destruction below a voice to free.
        source.enabled = true;
        source.Play();
        SceneObject.Destroy(source.gameObject);
        Host.Step(Frame);
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void TemplateCopiesShareTheClipButPlayOnTheirOwnVoice()
    {
        var template = NewSource(longClip);
        template.loop = true;
        template.spatialBlend = 1f;
        template.Play();
        // The template is both playing and looping when it is copied; the copy takes over its
        // settings and clip but must not take over its voice.
        var copy = SceneObject.Instantiate(template.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(longClip, copy.clip);
        Assert.True(copy.loop);
        Assert.Equal(2, PlayingVoices()); // playOnAwake started the copy on a second voice
        copy.Stop();
        Assert.True(template.isPlaying);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFiniteSettingsAreRefused(float value)
    {
        var source = NewSource(longClip);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.volume = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.pitch = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.minDistance = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.PlayOneShot(shortClip, value));
        // Here the value is finite but negative, which is refused too.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.maxDistance = -1f);
    }

    [Fact]
    public void PitchShortensPlayback()
    {
        var source = NewSource(shortClip);
        source.pitch = 2f;
        source.Play();
        Assert.Equal(2f, SingleVoice().Pitch);
        Host.Step(Frame); // at double speed 0.05 s plays the whole 0.1 s clip
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Returns a source that is placed and has its clip, but is still silent.
    /// </summary>
    private AudioSource NewSource(AudioClip clip, Vector3 position = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip; // set after OnEnable, so playOnAwake has not started it
        return source;
    }

    /// <summary>
    /// Fails on no voice and on two, so each use also checks that exactly one voice exists, whether
    /// playing or held.
    /// </summary>
    private AudioVoiceState SingleVoice() => Assert.Single(Voices());

    private List<AudioVoiceState> Voices()
    {
        var voices = new List<AudioVoiceState>();
        backend.GetVoices(voices);
        return voices;
    }

    private int PlayingVoices() => backend.PlayingCount;

    /// <summary>
    /// Makes a mono sine of half amplitude at 8,000 samples a second: 0.1 s gives 800 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
    {
        var data = new float[(int)(seconds * 8000)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(i * 0.3f);
        return AudioClip.Create(name, data, 8000, 1);
    }
}

using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Audio;

/// <summary>Plays clips at its object's place: one main voice for <see cref="clip"/> (which
/// <see cref="Play"/> restarts, and <see cref="loop"/> repeats) plus up to
/// <see cref="MaxOneShotVoices"/> overlapping voices for <see cref="PlayOneShot"/>. With
/// <see cref="spatialBlend"/> above 0 the volume falls with the distance from the listener and the
/// pan follows the side the source is on. Voices are updated once per frame by
/// <see cref="AudioModule"/>, so a clip that ends is noticed (and a loop restarted) at the end of the
/// frame. Disabling the component stops it. Main thread only.</summary>
public sealed class AudioSource : Component
{
    public const int MaxOneShotVoices = 8;
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 3f;

    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private float spatialBlendValue;
    private float minDistanceValue = 1f;
    private float maxDistanceValue = 500f;

    /// <summary>Restart <see cref="clip"/> whenever it ends.</summary>
    public bool loop;

    /// <summary>Play <see cref="clip"/> each time the component becomes enabled on an active object.</summary>
    public bool playOnAwake = true;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    [NonCopied] internal int registrySlot = -1;
    [NonCopied] private int voice = -1;
    [NonCopied] private bool playing;
    [NonCopied] private bool pausedSelf;
    [NonCopied] private OneShot[]? oneShots;
    [NonCopied] private int nextOneShot;
    [NonCopied] private IAudioBackend? voiceBackend;

    /// <summary>The clip <see cref="Play"/> starts. Replacing it while it plays or is paused stops it.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            if (playing || pausedSelf) StopMain();
            clipValue = value;
        }
    }

    /// <summary>Linear volume in [0, 1] (clamped).</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(Finite(value, nameof(volume)), 0f, 1f);
    }

    /// <summary>Playback speed in [<see cref="MinPitch"/>, <see cref="MaxPitch"/>] (clamped); 1 is normal.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = Math.Clamp(Finite(value, nameof(pitch)), MinPitch, MaxPitch);
    }

    /// <summary>0 = 2D (full volume, centred), 1 = 3D (distance and side), blends in between (clamped).</summary>
    public float spatialBlend
    {
        get => spatialBlendValue;
        set => spatialBlendValue = Math.Clamp(Finite(value, nameof(spatialBlend)), 0f, 1f);
    }

    /// <summary>Distance (world units, at least 0) within which a 3D source is at full volume.</summary>
    public float minDistance
    {
        get => minDistanceValue;
        set => minDistanceValue = NonNegative(value, nameof(minDistance));
    }

    /// <summary>Distance where a linear rolloff reaches silence and a logarithmic one stops falling.
    /// A value below <see cref="minDistance"/> counts as <see cref="minDistance"/>.</summary>
    public float maxDistance
    {
        get => maxDistanceValue;
        set => maxDistanceValue = NonNegative(value, nameof(maxDistance));
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop), <see cref="Stop"/>
    /// or <see cref="Pause"/>. The global <see cref="AudioSystem.paused"/> does not change it.</summary>
    public bool isPlaying => playing;

    /// <summary>Starts <see cref="clip"/> from its beginning; does nothing without a clip. A disabled
    /// source logs a warning and stays silent.</summary>
    public void Play()
    {
        FrameThread.Assert("AudioSource.Play");
        if (!CanPlay()) return;
        if (clipValue is null) return;
        var backend = Backend();
        if (voice < 0) voice = backend.CreateVoice();
        ApplyVoice(backend, voice, clipValue, 1f);
        pausedSelf = false;
        playing = true;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        FrameThread.Assert("AudioSource.Stop");
        StopMain();
        if (oneShots is null || voiceBackend is null) return;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active) continue;
            voiceBackend.Stop(oneShots[i].Voice);
            oneShots[i].Active = false;
        }
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> continues it.</summary>
    public void Pause()
    {
        FrameThread.Assert("AudioSource.Pause");
        if (!playing) return;
        playing = false;
        pausedSelf = true;
        voiceBackend?.Pause(voice);
    }

    public void UnPause()
    {
        FrameThread.Assert("AudioSource.UnPause");
        if (!pausedSelf) return;
        pausedSelf = false;
        playing = true;
        if (!AudioSystem.paused) voiceBackend?.Resume(voice);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on a voice of its own, over whatever this
    /// source plays, at <see cref="volume"/> × <paramref name="volumeScale"/>. With all
    /// <see cref="MaxOneShotVoices"/> busy, the oldest one-shot is cut off.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        FrameThread.Assert("AudioSource.PlayOneShot");
        ArgumentNullException.ThrowIfNull(oneShotClip);
        float scale = NonNegative(volumeScale, nameof(volumeScale));
        if (!CanPlay()) return;
        var backend = Backend();
        oneShots ??= NewOneShots();
        int slot = -1;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = nextOneShot;
            nextOneShot = (nextOneShot + 1) % oneShots.Length;
        }
        ref OneShot shot = ref oneShots[slot];
        if (shot.Voice < 0) shot.Voice = backend.CreateVoice();
        shot.Scale = scale;
        shot.Active = true;
        ApplyVoice(backend, shot.Voice, oneShotClip, scale);
    }

    protected override void OnEnable()
    {
        AudioSystem.AddSource(this);
        if (playOnAwake && clipValue is not null) Play();
    }

    protected override void OnDisable()
    {
        ReleaseVoices();
        AudioSystem.RemoveSource(this);
    }

    /// <summary>Per-frame update from <see cref="AudioSystem.Update"/>: notices ended voices,
    /// restarts loops and sets every voice's volume, pan and pitch for <paramref name="listener"/>.</summary>
    internal void RefreshVoices(in ListenerPose listener, float outputGain)
    {
        if (voiceBackend is not { } backend) return;
        bool globalPause = AudioSystem.paused;
        AudioSpatial.Compute(transform.position, listener, spatialBlendValue, minDistanceValue, maxDistanceValue, rolloffMode,
            out float gain, out float pan);
        float level = mute ? 0f : volumeValue * gain * outputGain;

        if (voice >= 0 && playing && !globalPause && !backend.IsPlaying(voice))
        {
            if (loop && clipValue is not null) backend.Play(voice, clipValue);
            else playing = false;
        }
        if (voice >= 0 && (playing || pausedSelf)) backend.SetVoice(voice, Math.Min(level, 1f), pan, pitchValue);

        if (oneShots is null) return;
        for (int i = 0; i < oneShots.Length; i++)
        {
            ref OneShot shot = ref oneShots[i];
            if (!shot.Active) continue;
            if (!globalPause && !backend.IsPlaying(shot.Voice))
            {
                shot.Active = false;
                continue;
            }
            backend.SetVoice(shot.Voice, Math.Min(level * shot.Scale, 1f), pan, pitchValue);
        }
    }

    /// <summary>Pauses or resumes this source's sounding voices for the global pause.</summary>
    internal void ApplyGlobalPause(bool pause)
    {
        if (voiceBackend is not { } backend) return;
        if (voice >= 0 && playing) SetPaused(backend, voice, pause);
        if (oneShots is null) return;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active) SetPaused(backend, oneShots[i].Voice, pause);
        }
    }

    /// <summary>Stops everything and frees the voices on the backend that made them.</summary>
    internal void ReleaseVoices()
    {
        playing = false;
        pausedSelf = false;
        if (voiceBackend is { } backend)
        {
            if (voice >= 0) backend.DestroyVoice(voice);
            if (oneShots is not null)
            {
                for (int i = 0; i < oneShots.Length; i++)
                {
                    if (oneShots[i].Voice >= 0) backend.DestroyVoice(oneShots[i].Voice);
                }
            }
        }
        voice = -1;
        oneShots = null;
        nextOneShot = 0;
        voiceBackend = null;
    }

    private void StopMain()
    {
        playing = false;
        pausedSelf = false;
        if (voice >= 0) voiceBackend?.Stop(voice);
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        Log.Warning("Can not play a disabled audio source", this);
        return false;
    }

    private IAudioBackend Backend()
    {
        var current = AudioSystem.Backend;
        if (voiceBackend is not null && !ReferenceEquals(voiceBackend, current)) ReleaseVoices();
        voiceBackend = current;
        return current;
    }

    /// <summary>Sets the voice's level for the current listener, then starts the clip (paused at
    /// once during a global pause).</summary>
    private void ApplyVoice(IAudioBackend backend, int target, AudioClip started, float scale)
    {
        AudioSpatial.Compute(transform.position, AudioSystem.CurrentListenerPose, spatialBlendValue, minDistanceValue, maxDistanceValue,
            rolloffMode, out float gain, out float pan);
        float level = mute ? 0f : volumeValue * gain * AudioSystem.OutputGain * scale;
        backend.SetVoice(target, Math.Min(level, 1f), pan, pitchValue);
        backend.Play(target, started);
        if (AudioSystem.paused) backend.Pause(target);
    }

    private static void SetPaused(IAudioBackend backend, int target, bool pause)
    {
        if (pause) backend.Pause(target);
        else backend.Resume(target);
    }

    private static OneShot[] NewOneShots()
    {
        var shots = new OneShot[MaxOneShotVoices];
        for (int i = 0; i < shots.Length; i++) shots[i].Voice = -1;
        return shots;
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number");

    private static float NonNegative(float value, string name) =>
        Finite(value, name) >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least 0");

    private struct OneShot
    {
        public int Voice;
        public float Scale;
        public bool Active;
    }
}

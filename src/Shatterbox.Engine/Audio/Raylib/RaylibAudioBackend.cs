/*
 * Maps voice handles to raylib sound aliases, or hands the calls to a silent backend when the
 * constructor finds no device. On the device path a voice has no alias until its first Play, which
 * takes one from the clip's idle pool or makes one from the clip's uploaded sound. An alias
 * returns to that pool when its voice changes clip or is destroyed, and is unloaded only by
 * Dispose. Volume, pan and pitch live in the voice record, so values set before the first Play
 * reach the alias once it is bound.
 */
using Raylib_cs;
using Shatterbox.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shatterbox.Engine.Audio.Raylib;

/// <summary>Voices on raylib's audio device. Each clip is uploaded once as a sound (on its first
/// play) and every voice plays an alias of it, so voices of one clip overlap with their own volume,
/// pan and pitch. Without a sound device it logs <see cref="NoDeviceMessage"/> once, as information,
/// and behaves exactly like a <see cref="NullAudioBackend"/>. The backend opens the device if nobody
/// has; Dispose unloads every sound and closes a device it opened. Main thread only.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceMessage = "No audio device; sound is off";

    /// <summary>
    /// Set only when no device came up; the dictionaries and the voice table below then stay empty.
    /// </summary>
    private readonly NullAudioBackend? silent;
    private readonly bool ownsDevice;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Stopped aliases ready for reuse. A clip gets its stack together with its entry in sounds, so
    /// the clip of a bound voice can be indexed here without a check.
    /// </summary>
    private readonly Dictionary<AudioClip, Stack<Sound>> idleAliases = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceTable<Voice> voices = new();
    private bool disposed;

    public RaylibAudioBackend()
        : this(static () => RL.InitAudioDevice(), static () => RL.IsAudioDeviceReady())
    {
    FrameThread.Assert("RaylibAudioBackend");
    }

    /// <summary>With the device calls given, so tests can take the no-device path without raylib.</summary>
    internal RaylibAudioBackend(Action initDevice, Func<bool> isDeviceReady)
    {
        ArgumentNullException.ThrowIfNull(initDevice);
        ArgumentNullException.ThrowIfNull(isDeviceReady);
        // A device that is already open belongs to whoever opened it: ownsDevice stays false and
        // Dispose leaves it running.
        if (isDeviceReady()) return;
        initDevice();
        // InitAudioDevice returns no result, so readiness is asked again to tell success from
        // failure.
        if (isDeviceReady())
        {
            ownsDevice = true;
            return;
        }
        silent = new NullAudioBackend();
        Log.Info(NoDeviceMessage);
    }

    public bool IsAudible => silent is null;

    /// <summary>Clips uploaded to the device.</summary>
    public int LoadedClipCount => sounds.Count;

    public int CreateVoice()
    {
        FrameThread.Assert("RaylibAudioBackend.CreateVoice");
        ThrowIfDisposed();
        return silent is not null ? silent.CreateVoice() : voices.Create(Voice.Fresh);
    }

    public void DestroyVoice(int voice)
    {
        FrameThread.Assert("RaylibAudioBackend.DestroyVoice");
        ThrowIfDisposed();
        if (silent is not null)
        {
            silent.DestroyVoice(voice);
            return;
        }
        ref Voice v = ref Get(voice);
        if (v.Clip is not null)
        {
            RL.StopSound(v.Alias);
            // Pooled before the record is destroyed, because Destroy wipes the alias and the clip
            // that names its pool.
            idleAliases[v.Clip].Push(v.Alias);
        }
        voices.Destroy(voice);
    }

    public void Play(int voice, AudioClip clip)
    {
        FrameThread.Assert("RaylibAudioBackend.Play");
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfDisposed();
        if (silent is not null)
        {
            silent.Play(voice, clip);
            return;
        }
        ref Voice v = ref Get(voice);
        // The same clip again keeps its alias and settings; PlaySound alone restarts it from the
        // beginning.
        if (!ReferenceEquals(v.Clip, clip))
        {
            if (v.Clip is not null)
            {
                RL.StopSound(v.Alias);
                idleAliases[v.Clip].Push(v.Alias);
            }
            v.Alias = TakeAlias(clip);
            v.Clip = clip;
            // A pooled alias still has the volume, pan and pitch of its last voice. SetVoice sends
            // only changes and would not correct them, so all three are sent here.
            ApplyAll(ref v);
        }
        RL.PlaySound(v.Alias);
    }

    public void Stop(int voice)
    {
        FrameThread.Assert("RaylibAudioBackend.Stop");
        ThrowIfDisposed();
        // The alias stays bound after a stop, so playing the same clip again needs no new one. A
        // voice that has not played yet has nothing to stop.
        if (silent is not null) silent.Stop(voice);
        else if (Get(voice).Clip is not null) RL.StopSound(Get(voice).Alias);
    }

    public void Pause(int voice)
    {
        ThrowIfDisposed();
        if (silent is not null) silent.Pause(voice);
        else if (Get(voice).Clip is not null) RL.PauseSound(Get(voice).Alias);
    }

    public void Resume(int voice)
    {
        ThrowIfDisposed();
        if (silent is not null) silent.Resume(voice);
        else if (Get(voice).Clip is not null) RL.ResumeSound(Get(voice).Alias);
    }

    public void SetVoice(int voice, float volume, float pan, float pitch)
    {
        ThrowIfDisposed();
        if (silent is not null)
        {
            silent.SetVoice(voice, volume, pan, pitch);
            return;
        }
        ref Voice v = ref Get(voice);
        // Without a clip there is no alias to set; the values are only stored, and ApplyAll sends
        // them at the first Play.
        bool hasSound = v.Clip is not null;
        if (v.Volume != volume)
        {
            v.Volume = volume;
            if (hasSound) RL.SetSoundVolume(v.Alias, volume);
        }
        if (v.Pan != pan)
        {
            v.Pan = pan;
            // The record keeps the engine's pan and only raylib gets the converted one: 1 (right)
            // becomes 0, 0 becomes 0.5 and −1 (left) becomes 1.
            if (hasSound) RL.SetSoundPan(v.Alias, ToRaylibPan(pan));
        }
        if (v.Pitch != pitch)
        {
            v.Pitch = pitch;
            if (hasSound) RL.SetSoundPitch(v.Alias, pitch);
        }
    }

    public bool IsPlaying(int voice)
    {
        ThrowIfDisposed();
        if (silent is not null) return silent.IsPlaying(voice);
        ref Voice v = ref Get(voice);
        // IsSoundPlaying is also false for a paused sound, which the interface requires.
        return v.Clip is not null && RL.IsSoundPlaying(v.Alias);
    }

    public void Update(float realDeltaSeconds)
    {
        FrameThread.Assert("RaylibAudioBackend.Update");
        ThrowIfDisposed();
        // raylib plays sounds without a call per frame; only the silent backend needs the time to
        // end its clips.
        silent?.Update(realDeltaSeconds);
    }

    /// <summary>raylib 5.5 takes pan in [0, 1] with 1 fully left and 0.5 centred.</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    public void Dispose()
    {
        FrameThread.Assert("RaylibAudioBackend.Dispose");
        if (disposed) return;
        disposed = true;
        if (silent is not null)
        {
            silent.Dispose();
            return;
        }
        // Aliases share their sound's samples, so they go first.
        for (int i = 0; i < voices.Capacity; i++)
        {
            // An alias moves between a live voice and its clip's pool, so this loop and the next
            // must both run to reach them all.
            if (voices.IsLive(i) && voices.Get(i).Clip is not null) RL.UnloadSoundAlias(voices.Get(i).Alias);
        }
        foreach (var pool in idleAliases.Values)
        {
            foreach (var alias in pool) RL.UnloadSoundAlias(alias);
        }
        foreach (var sound in sounds.Values) RL.UnloadSound(sound);
        voices.Clear();
        idleAliases.Clear();
        sounds.Clear();
        if (ownsDevice) RL.CloseAudioDevice();
    }

    /// <summary>
    /// The uploaded sound is not played itself; it only lends its samples to aliases. Three voices
    /// bound to one clip need three aliases, and a fourth makes another only if the pool is empty.
    /// </summary>
    private Sound TakeAlias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Upload(clip);
            sounds.Add(clip, sound);
            idleAliases.Add(clip, new Stack<Sound>());
        }
        return idleAliases[clip].TryPop(out var idle) ? idle : RL.LoadSoundAlias(sound);
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        // LoadSoundFromWave converts into the device's format and keeps its own copy.
        fixed (float* data = clip.Data)
        {
            // A sample size of 32 bits tells raylib that the data are floats. The array is pinned
            // only inside this block, so the load must happen here.
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // raylib's frameCount: frames, not values
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    private void ApplyAll(ref Voice v)
    {
        RL.SetSoundVolume(v.Alias, v.Volume);
        RL.SetSoundPan(v.Alias, ToRaylibPan(v.Pan));
        RL.SetSoundPitch(v.Alias, v.Pitch);
    }

    private ref Voice Get(int voice) => ref voices.Get(voice);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private struct Voice
    {
        /// <summary>
        /// A default record would be silent with a pitch of 0, so full volume and normal speed are
        /// set; pan 0 is already the centre.
        /// </summary>
        public static Voice Fresh => new() { Volume = 1f, Pitch = 1f };

        public AudioClip? Clip;
        /// <summary>
        /// Meaningful only while Clip is not null.
        /// </summary>
        public Sound Alias;
        public float Volume;
        public float Pan;
        public float Pitch;
    }
}

using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Audio;

/// <summary>A silent backend that keeps time: a voice plays for its clip's length divided by its
/// pitch, so sources finish and loop as they would with a device. It records every start for tests.
/// Used by the headless host, and by the raylib backend when there is no sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>Starts kept in <see cref="Played"/>; older ones are dropped first.</summary>
    public const int MaxKeptStarts = 4096;

    private readonly VoiceTable<Voice> voices = new();
    private readonly List<AudioClip> played = [];

    public bool IsAudible => false;

    /// <summary>Live voices.</summary>
    public int VoiceCount => voices.LiveCount;

    /// <summary>The clips started, oldest first (at most <see cref="MaxKeptStarts"/>).</summary>
    public IReadOnlyList<AudioClip> Played => played;

    public int CreateVoice() => voices.Create(Voice.Fresh);

    public void DestroyVoice(int voice) => voices.Destroy(voice);

    public void Play(int voice, AudioClip clip)
    {
        FrameThread.Assert("NullAudioBackend.Play");
        ArgumentNullException.ThrowIfNull(clip);
        ref Voice v = ref Get(voice);
        v.Clip = clip;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0f;
        v.Starts++;
        if (played.Count == MaxKeptStarts) played.RemoveRange(0, MaxKeptStarts / 2);
        played.Add(clip);
    }

    public void Stop(int voice)
    {
        FrameThread.Assert("NullAudioBackend.Stop");
        ref Voice v = ref Get(voice);
        v.Playing = false;
        v.Paused = false;
        v.Position = 0f;
    }

    public void Pause(int voice)
    {
        ref Voice v = ref Get(voice);
        if (v.Playing) v.Paused = true;
    }

    public void Resume(int voice) => Get(voice).Paused = false;

    public void SetVoice(int voice, float volume, float pan, float pitch)
    {
        ref Voice v = ref Get(voice);
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public bool IsPlaying(int voice)
    {
        ref Voice v = ref Get(voice);
        return v.Playing && !v.Paused;
    }

    public void Update(float realDeltaSeconds)
    {
        FrameThread.Assert("NullAudioBackend.Update");
        for (int i = 0; i < voices.Capacity; i++)
        {
            if (!voices.IsLive(i)) continue;
            ref Voice v = ref voices.Get(i);
            if (!v.Playing || v.Paused || v.Clip is null) continue;
            v.Position += realDeltaSeconds * v.Pitch;
            if (v.Position >= v.Clip.length)
            {
                v.Position = 0f;
                v.Playing = false;
            }
        }
    }

    /// <summary>Live voices that are playing and not paused.</summary>
    public int PlayingCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < voices.Capacity; i++)
            {
                if (voices.IsLive(i) && voices.Get(i) is { Playing: true, Paused: false }) count++;
            }
            return count;
        }
    }

    /// <summary>Replaces the contents of <paramref name="into"/> with the state of every live voice, in handle order.</summary>
    public void GetVoices(List<AudioVoiceState> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < voices.Capacity; i++)
        {
            if (voices.IsLive(i)) into.Add(GetVoice(i));
        }
    }

    public AudioVoiceState GetVoice(int voice)
    {
        ref Voice v = ref Get(voice);
        return new AudioVoiceState(v.Clip, v.Playing && !v.Paused, v.Paused, v.Volume, v.Pan, v.Pitch, v.Position, v.Starts);
    }

    public void Dispose()
    {
        voices.Clear();
    }

    private ref Voice Get(int voice) => ref voices.Get(voice);

    private struct Voice
    {
        public static Voice Fresh => new() { Volume = 1f, Pitch = 1f };

        public AudioClip? Clip;
        public bool Playing;
        public bool Paused;
        public float Volume;
        public float Pan;
        public float Pitch;
        public float Position;
        public int Starts;
    }
}

using System.Runtime.InteropServices;

namespace Shatterbox.Engine.Audio;

/// <summary>A silent backend that keeps time: a voice plays for its clip's length divided by its
/// pitch, so sources finish and loop as they would with a device. It records every start for tests.
/// Used by the headless host, and by the raylib backend when there is no sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>Starts kept in <see cref="Played"/>; older ones are dropped first.</summary>
    public const int MaxKeptStarts = 4096;

    private readonly List<Voice> voices = [];
    private readonly Stack<int> freeHandles = new();
    private readonly List<AudioClip> played = [];

    public bool IsAudible => false;

    /// <summary>Live voices.</summary>
    public int VoiceCount => voices.Count - freeHandles.Count;

    /// <summary>The clips started, oldest first (at most <see cref="MaxKeptStarts"/>).</summary>
    public IReadOnlyList<AudioClip> Played => played;

    public int CreateVoice()
    {
        if (freeHandles.TryPop(out int handle))
        {
            voices[handle] = Voice.Fresh;
            return handle;
        }
        voices.Add(Voice.Fresh);
        return voices.Count - 1;
    }

    public void DestroyVoice(int voice)
    {
        Get(voice);
        voices[voice] = default;
        freeHandles.Push(voice);
    }

    public void Play(int voice, AudioClip clip)
    {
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
        for (int i = 0; i < voices.Count; i++)
        {
            ref Voice v = ref CollectionsMarshal.AsSpan(voices)[i];
            if (!v.Live || !v.Playing || v.Paused || v.Clip is null) continue;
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
            foreach (var v in voices)
            {
                if (v.Live && v.Playing && !v.Paused) count++;
            }
            return count;
        }
    }

    /// <summary>Replaces the contents of <paramref name="into"/> with the state of every live voice, in handle order.</summary>
    public void GetVoices(List<AudioVoiceState> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Live) into.Add(GetVoice(i));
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
        freeHandles.Clear();
    }

    private ref Voice Get(int voice)
    {
        if ((uint)voice >= (uint)voices.Count || !voices[voice].Live)
            throw new ArgumentOutOfRangeException(nameof(voice), voice, "no such voice");
        return ref CollectionsMarshal.AsSpan(voices)[voice];
    }

    private struct Voice
    {
        public static Voice Fresh => new() { Live = true, Volume = 1f, Pitch = 1f };

        public bool Live;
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

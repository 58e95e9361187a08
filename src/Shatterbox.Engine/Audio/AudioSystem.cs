using System.Diagnostics.CodeAnalysis;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Audio;

/// <summary>The engine's audio state: the backend voices go to, the global pause and listener
/// volume (the publishing SDK mutes and pauses through these while an advertisement shows), the
/// listener pose for scenes without an <see cref="AudioListener"/>, and the enabled sources that
/// <see cref="AudioModule"/> updates once per frame. Main thread only.</summary>
public static class AudioSystem
{
    private static readonly NullAudioBackend silent = new();
    private static readonly List<AudioSource> sources = [];
    private static readonly List<AudioListener> listeners = [];
    private static IAudioBackend backend = silent;
    private static bool pausedValue;
    private static float volumeValue = 1f;

    /// <summary>Where voices sound. Setting it stops every source (their voices are freed on the old
    /// backend first); the setter does not dispose the old backend, its owner does. Null selects the
    /// built-in silent backend.</summary>
    [AllowNull]
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            FrameThread.Assert("AudioSystem.Backend");
            var next = value ?? silent;
            if (ReferenceEquals(next, backend)) return;
            for (int i = 0; i < sources.Count; i++) sources[i].ReleaseVoices();
            backend = next;
        }
    }

    /// <summary>Pauses every voice while true, keeping each source's playing state, and resumes them
    /// when cleared. Sources started during the pause wait for it to end.</summary>
    public static bool paused
    {
        get => pausedValue;
        set
        {
            FrameThread.Assert("AudioSystem.paused");
            if (pausedValue == value) return;
            pausedValue = value;
            for (int i = 0; i < sources.Count; i++) sources[i].ApplyGlobalPause(value);
        }
    }

    /// <summary>Listener volume in [0, 1], applied on top of the mixer; 0 mutes everything.</summary>
    public static float volume
    {
        get => volumeValue;
        set
        {
            FrameThread.Assert("AudioSystem.volume");
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the volume must be a number");
            volumeValue = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The pose 3D sources are heard from when no <see cref="AudioListener"/> is enabled;
    /// the host sets it from the main camera every frame.</summary>
    public static ListenerPose ListenerPose { get; set; } = ListenerPose.Origin;

    /// <summary>The pose in effect: the first enabled listener's, otherwise <see cref="ListenerPose"/>.</summary>
    public static ListenerPose CurrentListenerPose => listeners.Count > 0 ? listeners[0].Pose : ListenerPose;

    /// <summary>Gain every voice passes through: the mixer's "MasterVolume" times <see cref="volume"/>.</summary>
    public static float OutputGain => AudioMixer.Master.masterGain * volumeValue;

    /// <summary>Enabled sources, for diagnostics.</summary>
    public static int SourceCount => sources.Count;

    /// <summary>Brings every enabled source's voices up to date: loops restart, finished sources
    /// stop, volume and pan follow the listener. <paramref name="realDeltaSeconds"/> advances the
    /// backend's clock.</summary>
    internal static void Update(float realDeltaSeconds)
    {
        FrameThread.Assert("AudioModule.EndFrame");
        backend.Update(realDeltaSeconds);
        ListenerPose listener = CurrentListenerPose;
        float gain = OutputGain;
        for (int i = 0; i < sources.Count; i++)
        {
            try
            {
                sources[i].RefreshVoices(listener, gain);
            }
            catch (Exception e)
            {
                Log.Error($"Audio update failed: {e.Message}", sources[i]);
            }
        }
    }

    internal static void AddSource(AudioSource source)
    {
        if (source.registrySlot >= 0) return;
        source.registrySlot = sources.Count;
        sources.Add(source);
    }

    internal static void RemoveSource(AudioSource source)
    {
        int slot = source.registrySlot;
        if (slot < 0) return;
        int last = sources.Count - 1;
        sources[slot] = sources[last];
        sources[slot].registrySlot = slot;
        sources.RemoveAt(last);
        source.registrySlot = -1;
    }

    internal static void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal static void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>Back to the start values: not paused, volume 1, listener at the origin, mixer at 0 dB.
    /// The backend stays; its owner replaces it.</summary>
    internal static void Reset()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            sources[i].ReleaseVoices();
            RemoveSource(sources[i]);
        }
        listeners.Clear();
        pausedValue = false;
        volumeValue = 1f;
        ListenerPose = ListenerPose.Origin;
        AudioMixer.Master.Reset();
    }
}

using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Audio;

/// <summary>The master mixer: every source's output passes through it. Its one exposed parameter,
/// "MasterVolume", is a level in decibels within [<see cref="MinDecibels"/>, <see cref="MaxDecibels"/>];
/// <see cref="MinDecibels"/> means silence. Settings code holds <see cref="Master"/> as a reference,
/// so template copies share it. Main thread only.</summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MasterVolume";
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private float masterDecibels;

    private AudioMixer()
    {
    }

    /// <summary>The game's one mixer.</summary>
    public static AudioMixer Master { get; } = new();

    /// <summary>Linear gain of "MasterVolume": 10^(dB/20), exactly 0 at <see cref="MinDecibels"/>.</summary>
    public float masterGain => DecibelsToGain(masterDecibels);

    /// <summary>Sets an exposed parameter; the value is clamped to the parameter's range. Returns false
    /// (and changes nothing) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float value)
    {
        FrameThread.Assert("AudioMixer.SetFloat");
        ArgumentNullException.ThrowIfNull(name);
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a mixer level must be a number");
        if (name != MasterVolume) return false;
        masterDecibels = Math.Clamp(value, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter; false and 0 for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name != MasterVolume)
        {
            value = 0f;
            return false;
        }
        value = masterDecibels;
        return true;
    }

    /// <summary>Linear gain of a level in decibels; at or below <see cref="MinDecibels"/> it is 0.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, MathF.Min(decibels, MaxDecibels) / 20f);

    internal void Reset() => masterDecibels = 0f;
}

namespace Shatterbox.Engine.Audio;

/// <summary>A sound held in memory as 32-bit float PCM, interleaved when stereo. Clips are immutable
/// and shared: template copies and any number of sources refer to the same clip. Backends upload a
/// clip on its first play and keep that copy until they are disposed.</summary>
public sealed class AudioClip
{
    public const int MinFrequency = 8_000;
    public const int MaxFrequency = 192_000;

    private readonly float[] data;

    private AudioClip(string name, float[] data, int frequency, int channels)
    {
        this.name = name;
        this.data = data;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => data.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The PCM values, interleaved, each within [−1, 1].</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>A clip over a copy of <paramref name="samples"/> (interleaved when stereo). Every value
    /// must be finite and within [−1, 1]; the length must be a whole number of frames, at least one.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int frequency, int channels)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < MinFrequency || frequency > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"the sample rate must be within {MinFrequency}..{MaxFrequency} Hz");
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} values are not a whole, non-zero number of {channels}-channel frames", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!(v >= -1f && v <= 1f)) throw new ArgumentException($"sample {i} is {v}; values must be finite and within [-1, 1]", nameof(samples));
        }
        return new AudioClip(name, samples.ToArray(), frequency, channels);
    }

    public override string ToString() => $"{name} ({length:0.###} s, {frequency} Hz, {channels} ch)";
}

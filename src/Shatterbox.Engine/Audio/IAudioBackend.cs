namespace Shatterbox.Engine.Audio;

/// <summary>Where voices sound. A voice is one playback slot, named by the handle
/// <see cref="CreateVoice"/> returns, that plays one clip at a time with its own volume, pan and
/// pitch; many voices may play the same clip at once. <see cref="AudioSystem"/> drives the backend
/// and owns every voice; the backend's creator owns the backend and disposes it. Main thread only.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when voices reach a sound device; false for a silent backend.</summary>
    bool IsAudible { get; }

    int CreateVoice();

    /// <summary>Stops the voice and frees its handle.</summary>
    void DestroyVoice(int voice);

    /// <summary>Starts <paramref name="clip"/> from its beginning, replacing what the voice played.</summary>
    void Play(int voice, AudioClip clip);

    void Stop(int voice);

    void Pause(int voice);

    /// <summary>Continues a paused voice where it stopped; does nothing to a voice that is not paused.</summary>
    void Resume(int voice);

    /// <summary>Linear volume in [0, 1]; pan in [−1 (left), 1 (right)]; pitch as a speed factor.</summary>
    void SetVoice(int voice, float volume, float pan, float pitch);

    /// <summary>True from <see cref="Play"/> until the clip ends or the voice is stopped; false while paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Once per frame with the real time that passed.</summary>
    void Update(float realDeltaSeconds);
}

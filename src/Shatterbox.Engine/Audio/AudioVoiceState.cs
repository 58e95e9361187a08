namespace Shatterbox.Engine.Audio;

/// <summary>What a <see cref="NullAudioBackend"/> voice is doing, for tests.</summary>
/// <param name="Clip">The clip last started on the voice, or null.</param>
/// <param name="Position">Seconds of the clip played so far.</param>
/// <param name="Starts">How often <see cref="IAudioBackend.Play"/> was called on the voice.</param>
public readonly record struct AudioVoiceState(
    AudioClip? Clip,
    bool IsPlaying,
    bool IsPaused,
    float Volume,
    float Pan,
    float Pitch,
    float Position,
    int Starts);

using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Audio;

/// <summary>Joins audio to a host's frame: on creation it makes <paramref name="backend"/> the
/// <see cref="AudioSystem.Backend"/>; at the end of every frame it updates every source's voices
/// (after LateUpdate has moved the camera, so set <see cref="AudioSystem.ListenerPose"/> before
/// then). It owns the backend: shutdown stops every source and disposes it.</summary>
public sealed class AudioModule : IEngineModule
{
    private readonly IAudioBackend backend;

    /// <param name="backend">Null means a new <see cref="NullAudioBackend"/>.</param>
    public AudioModule(IAudioBackend? backend = null)
    {
        this.backend = backend ?? new NullAudioBackend();
        AudioSystem.Backend = this.backend;
    }

    public IAudioBackend Backend => backend;

    public void EndFrame() => AudioSystem.Update(GameTime.unscaledDeltaTime);

    public void Shutdown()
    {
        if (ReferenceEquals(AudioSystem.Backend, backend)) AudioSystem.Backend = null;
        backend.Dispose();
    }
}

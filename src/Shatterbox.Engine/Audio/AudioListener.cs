using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera. The first enabled listener gives the
/// pose every 3D source is heard from; with none, <see cref="AudioSystem.ListenerPose"/> does.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.AddListener(this);

    protected override void OnDisable() => AudioSystem.RemoveListener(this);

    internal ListenerPose Pose => new(transform.position, transform.rotation);
}

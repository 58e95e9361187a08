using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Game.Audio;

/// <summary>Sounds when the player takes a pickup: it hears the same "Interact" message as the pickup,
/// and plays from an object of its own, since the pickup hides or removes itself at once.</summary>
public sealed class PickupSound : Component
{
    public AudioClip? clip;

    public float volume = 0.8f;

    /// <summary>Receiver of the "Interact" message.</summary>
    public void Interact(WpnHolder who)
    {
        if (clip is null) return;
        var voice = new GameObject("Pickup sound");
        voice.transform.position = transform.position;
        var source = voice.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = volume;
        source.PlayOneShot(clip);
        Destroy(voice, clip.length + 0.1f);
    }
}

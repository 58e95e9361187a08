using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>The sounds a weapon's own animations ask for: its animation events call these by name
/// (the reload state calls <see cref="PlayReload"/>, a spin-up state <see cref="PlaySpin"/>). The shot
/// itself sounds from the muzzle effect, so only shots that leave are heard.</summary>
public sealed class WeaponAudio : Component
{
    public AudioSource? source;

    public AudioClip? reloadClip;

    public AudioClip? spinClip;

    public void PlayReload() => Play(reloadClip);

    public void PlaySpin() => Play(spinClip);

    private void Play(AudioClip? clip)
    {
        if (clip is null || source is null) return;
        source.PlayOneShot(clip);
    }
}

using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Demo;

namespace Shatterbox.Game.Throwables;

/// <summary>What a thrown bomb shows and sounds like until it goes off. It idles on the bomb in the hand
/// and wakes in the thrown copy, the moment the throw has switched the copy's <see cref="charge"/> on:
/// the throw's swoosh, then the fuse hissing in a loop with its sparks flying, and a slap when a sticky
/// bomb sticks. The charge's own removal ends it all. Main thread only.</summary>
public sealed class BombFuse : Component
{
    /// <summary>The bomb's charge; the one on this object when unset.</summary>
    public Explosive? charge;

    /// <summary>A sticky bomb's sticker, heard when it sticks; none for a plain bomb.</summary>
    public BombStiky? sticker;

    public AudioSource? audioSource;

    public AudioClip? throwClip;

    /// <summary>Loops from the throw on.</summary>
    public AudioClip? fuseClip;

    public AudioClip? stickClip;

    /// <summary>The fuse's sparks: kept stopped in the hand, played from the throw on.</summary>
    public ParticleSystem? sparks;

    [NonCopied] private bool armed;
    [NonCopied] private bool stuck;

    /// <summary>The charge is live: the fuse burns.</summary>
    public bool IsBurning => armed;

    protected override void Start()
    {
        charge ??= GetComponent<Explosive>();
        sticker ??= GetComponent<BombStiky>();
        if (!IsArmed()) sparks?.Stop();
    }

    protected override void Update()
    {
        if (!armed && IsArmed())
        {
            armed = true;
            if (audioSource is { isActiveAndEnabled: true } source)
            {
                if (throwClip is not null) source.PlayOneShot(throwClip);
                source.clip = fuseClip;
                source.loop = true;
                source.Play();
            }
            sparks?.Play();
        }
        if (armed && !stuck && sticker is { IsStuck: true })
        {
            stuck = true;
            if (stickClip is not null && audioSource is { isActiveAndEnabled: true } source) source.PlayOneShot(stickClip);
        }
    }

    private bool IsArmed() => charge is { isDestroyed: false, enabled: true };
}

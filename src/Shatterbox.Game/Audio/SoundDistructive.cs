using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Audio;

/// <summary>The one destruction-sound player of a scene. Every hit on a voxel object asks it for a
/// sound at the hit's place; it moves there and plays a random clip on its single voice, so a new
/// sound cuts off the one still playing and rapid hits are heard as a string of starts, each at the
/// latest place. The first player created registers as <see cref="Instance"/>; a later one removes its
/// own object. Main thread only.</summary>
public sealed class SoundDistructive : Component
{
    /// <summary>The registered player, or null when none is alive. Callers read it once when they start.</summary>
    public static SoundDistructive? Instance { get; private set; }

    /// <summary>The single voice; positional, on this object. When the scene leaves it empty, the
    /// object's own audio source is taken at creation.</summary>
    public AudioSource? audioSource;

    /// <summary>The clips to choose from. Empty means the synthesised crunches.</summary>
    public List<AudioClip> allSound = [];

    [NonCopied] private AudioClip[]? defaultSounds;

    protected override void Awake()
    {
        if (SceneObject.IsAlive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Makes the crunches now, while the scene starts: synthesised at the first hit, they cost
    /// that frame several milliseconds.</summary>
    protected override void Start()
    {
        if (allSound.Count == 0) defaultSounds ??= SoundBank.Crunches();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Moves the player to <paramref name="curentGO"/>'s world position and starts a clip
    /// picked uniformly at random from the beginning, replacing whatever the voice was playing.</summary>
    public void PlaySound(GameObject curentGO)
    {
        FrameThread.Assert("SoundDistructive.PlaySound");
        ArgumentNullException.ThrowIfNull(curentGO);
        transform.position = curentGO.transform.position;
        if (audioSource is null || audioSource.isDestroyed)
        {
            Log.Error("SoundDistructive has no audio source to play on.", this);
            return;
        }
        IReadOnlyList<AudioClip> clips = allSound.Count > 0 ? allSound : defaultSounds ??= SoundBank.Crunches();
        audioSource.clip = clips[EngineRandom.Range(0, clips.Count)];
        audioSource.Play();
    }
}

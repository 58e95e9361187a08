using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Audio;

/// <summary>The interface's sounds, heard from one 2D source: a click for every click on an interactable
/// button of any scene (through <see cref="Button.Clicked"/>) except the game controls marked
/// <see cref="QuietButton"/>, a soft refusal for a click on a button that is off, and the moments the game reports through <see cref="Play"/> (a panel opening or closing
/// reuses the click). A click whose listeners already answered with a sound of their own (a purchase, an
/// equip, the pause menu opening) plays only that sound.
/// <para>The sounds go through the master mixer and the listener volume like every other sound, so the
/// sound switch silences them; a sound that would be silent (switch off, or an advertisement on screen)
/// is not started at all, and one still sounding when an advertisement pauses the audio is stopped, so
/// nothing queued plays when it closes.</para>
/// <para>One lives per run: <see cref="Ensure"/> makes it on an object that survives scene loads, so a
/// click that changes the scene is heard to its end. Main thread only.</para></summary>
public sealed class InterfaceSounds : Component
{
    /// <summary>The clips' level under the other sounds of the game.</summary>
    public const float DefaultVolume = 0.7f;

    private static InterfaceSounds? instance;

    public AudioClip? click;
    public AudioClip? denied;
    public AudioClip? purchase;
    public AudioClip? reward;
    public AudioClip? unlock;
    public AudioClip? drag;
    public AudioClip? drop;
    public AudioClip? equip;

    /// <summary>Linear level of every interface sound, 0 to 1.</summary>
    public float volume = DefaultVolume;

    [NonCopied] private AudioSource? source;
    [NonCopied] private int momentFrame = -1;

    /// <summary>The service of this run, or null when none is alive.</summary>
    public static InterfaceSounds? Instance => SceneObject.IsAlive(instance) ? instance : null;

    /// <summary>The alive service, or a new one with the sound bank's clips on an object that survives
    /// scene loads. Every scene with an interface calls it once while it is built.</summary>
    public static InterfaceSounds Ensure()
    {
        FrameThread.Assert("InterfaceSounds.Ensure");
        if (Instance is { } alive) return alive;
        var go = new GameObject("Interface Sounds");
        DontDestroyOnLoad(go);
        var sounds = go.AddComponent<InterfaceSounds>();
        sounds.click = SoundBank.Get("ui_click");
        sounds.denied = SoundBank.Get("ui_denied");
        sounds.purchase = SoundBank.Get("purchase");
        sounds.reward = SoundBank.Get("reward");
        sounds.unlock = SoundBank.Get("unlock");
        sounds.drag = SoundBank.Get("ui_drag");
        sounds.drop = SoundBank.Get("ui_drop");
        sounds.equip = SoundBank.Get("equip");
        return sounds;
    }

    /// <summary>Plays <paramref name="sound"/> on the service of this run; nothing when there is none
    /// (a scene without an interface, a test world).</summary>
    public static void Play(InterfaceSound sound) => Instance?.PlayMoment(sound);

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
    }

    protected override void OnEnable()
    {
        if (ReferenceEquals(instance, this)) Button.Clicked += OnButtonClicked;
    }

    protected override void OnDisable() => Button.Clicked -= OnButtonClicked;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Late, so an advertisement opened anywhere in the frame is caught before the audio update.
    protected override void LateUpdate()
    {
        if (AudioSystem.paused && source is { isDestroyed: false } s) s.Stop();
    }

    private void OnButtonClicked(Button button, bool accepted)
    {
        if (button.GetComponent<QuietButton>() is not null) return;
        if (accepted)
        {
            if (momentFrame != GameTime.frameCount) Sound(click);
        }
        else
        {
            PlayMoment(InterfaceSound.Denied);
        }
    }

    private void PlayMoment(InterfaceSound sound)
    {
        FrameThread.Assert("InterfaceSounds.Play");
        momentFrame = GameTime.frameCount;
        Sound(sound switch
        {
            InterfaceSound.Click => click,
            InterfaceSound.Denied => denied,
            InterfaceSound.Purchase => purchase,
            InterfaceSound.Reward => reward,
            InterfaceSound.Unlock => unlock,
            InterfaceSound.Drag => drag,
            InterfaceSound.Drop => drop,
            InterfaceSound.Equip => equip,
            _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "not an interface sound"),
        });
    }

    private void Sound(AudioClip? clip)
    {
        if (clip is null || source is not { isDestroyed: false, isActiveAndEnabled: true } s) return;
        if (AudioSystem.paused || AudioSystem.OutputGain <= 0f) return;
        s.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }
}

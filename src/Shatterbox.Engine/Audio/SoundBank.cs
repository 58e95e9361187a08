namespace Shatterbox.Engine.Audio;

/// <summary>The game's synthesised clips by name, each made on first use and shared afterwards:
/// "crunch1", "crunch2", "crunch3" (destruction), "explosion", "shot_pistol", "shot_rifle",
/// "shot_shotgun", "reload", "axe_whoosh", the shots, launches, reloads, throws and blasts of the
/// weapons and tools, the vehicles' "engine_loop" and "rotor_loop" (for looping sources) and
/// "car_crash", and the interface's "ui_click" (any button), "ui_denied" (a refused click or request),
/// "ui_drag" and "ui_drop" (an inventory button picked up and put down), "purchase" (a shop purchase),
/// "reward" (a rewarded video paying out), "unlock" (an event level unlocked) and "equip" (a weapon
/// taken in hand), and the player's "step1" and "step2" (footsteps) and "land" (landing from a jump or
/// a fall); <see cref="Names"/> lists them all. Safe on any thread.</summary>
public static class SoundBank
{
    private static readonly Dictionary<string, Func<AudioClip>> makers = new(StringComparer.Ordinal)
    {
        ["crunch1"] = static () => ClipSynthesizer.Crunch(1),
        ["crunch2"] = static () => ClipSynthesizer.Crunch(2),
        ["crunch3"] = static () => ClipSynthesizer.Crunch(3),
        ["explosion"] = ClipSynthesizer.Explosion,
        ["shot_pistol"] = ClipSynthesizer.PistolShot,
        ["shot_rifle"] = ClipSynthesizer.RifleShot,
        ["shot_shotgun"] = ClipSynthesizer.ShotgunShot,
        ["reload"] = ClipSynthesizer.Reload,
        ["shot_minigun"] = ClipSynthesizer.MinigunShot,
        ["shot_marksman"] = ClipSynthesizer.MarksmanShot,
        ["rocket_launch"] = ClipSynthesizer.RocketLaunch,
        ["spin_up"] = ClipSynthesizer.SpinUp,
        ["pickup"] = ClipSynthesizer.Pickup,
        ["engine_loop"] = ClipSynthesizer.EngineLoop,
        ["rotor_loop"] = ClipSynthesizer.RotorLoop,
        ["car_crash"] = ClipSynthesizer.CarCrash,
        ["axe_whoosh"] = ClipSynthesizer.AxeWhoosh,
        ["ui_click"] = ClipSynthesizer.UiClick,
        ["ui_denied"] = ClipSynthesizer.UiDenied,
        ["ui_drag"] = ClipSynthesizer.UiDrag,
        ["ui_drop"] = ClipSynthesizer.UiDrop,
        ["purchase"] = ClipSynthesizer.Purchase,
        ["reward"] = ClipSynthesizer.Reward,
        ["unlock"] = ClipSynthesizer.Unlock,
        ["equip"] = ClipSynthesizer.Equip,
        ["step1"] = static () => ClipSynthesizer.Footstep(1),
        ["step2"] = static () => ClipSynthesizer.Footstep(2),
        ["land"] = ClipSynthesizer.Landing,
        ["shot_m4"] = ClipSynthesizer.M4Shot,
        ["shot_ak74"] = ClipSynthesizer.Ak74Shot,
        ["shot_p90"] = ClipSynthesizer.P90Shot,
        ["mortar_launch"] = ClipSynthesizer.MortarLaunch,
        ["grenade_launch"] = ClipSynthesizer.GrenadeLaunch,
        ["reload_ak74"] = ClipSynthesizer.Ak74Reload,
        ["reload_p90"] = ClipSynthesizer.P90Reload,
        ["reload_minigun"] = ClipSynthesizer.MinigunReload,
        ["reload_mortar"] = ClipSynthesizer.MortarReload,
        ["reload_grenade"] = ClipSynthesizer.GrenadeReload,
        ["reload_rpg"] = ClipSynthesizer.RpgReload,
        ["throw_whoosh"] = ClipSynthesizer.ThrowWhoosh,
        ["sticky_splat"] = ClipSynthesizer.StickySplat,
        ["fuse_hiss"] = ClipSynthesizer.FuseHiss,
        ["explosion_sticky"] = ClipSynthesizer.StickyExplosion,
        ["explosion_mortar"] = ClipSynthesizer.MortarExplosion,
        ["explosion_grenade"] = ClipSynthesizer.GrenadeExplosion,
        ["explosion_rpg"] = ClipSynthesizer.RpgExplosion,
    };

    private static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Every name <see cref="Get"/> knows.</summary>
    public static IReadOnlyCollection<string> Names => makers.Keys;

    /// <summary>The three destruction crunches, for a destruction-sound player's clip list.</summary>
    public static AudioClip[] Crunches() => [Get("crunch1"), Get("crunch2"), Get("crunch3")];

    /// <summary>The clip named <paramref name="name"/>; the same instance on every call.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!makers.TryGetValue(name, out var make))
            throw new KeyNotFoundException($"no sound named \"{name}\"; known: {string.Join(", ", makers.Keys)}");
        lock (gate)
        {
            if (!made.TryGetValue(name, out var clip))
            {
                clip = make();
                made.Add(name, clip);
            }
            return clip;
        }
    }
}

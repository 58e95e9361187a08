namespace Shatterbox.Engine.Audio;

// The levels' hand-held tools: their shots, launches, reloads, throws and blasts.
public static partial class ClipSynthesizer
{
    /// <summary>A carbine shot: a bright snappy crack with a short tail, 0.3 s.</summary>
    public static AudioClip M4Shot() => Shot("shot_m4", 0.3f, 0x44A1u, crackHz: 7600f, bodyHz: 140f, tail: 0.05f, bodyGain: 0.6f);

    /// <summary>A heavier rifle shot: a darker crack and a longer, rougher report, 0.4 s.</summary>
    public static AudioClip Ak74Shot() => Shot("shot_ak74", 0.4f, 0xA74Bu, crackHz: 5400f, bodyHz: 105f, tail: 0.09f, bodyGain: 0.85f);

    /// <summary>A small fast round: a thin high crack, 0.18 s, short enough for fifteen a second.</summary>
    public static AudioClip P90Shot() => Shot("shot_p90", 0.18f, 0x9057u, crackHz: 8600f, bodyHz: 200f, tail: 0.028f, bodyGain: 0.4f);

    /// <summary>A mortar bomb leaving the tube: a hollow deep thump with the tube ringing, 0.8 s.</summary>
    public static AudioClip MortarLaunch() => Thump("mortar_launch", 0.8f, 0x3047u, startHz: 110f, endHz: 48f, decay: 0.22f, ringHz: 310f, ring: 0.25f);

    /// <summary>A grenade leaving the launcher: a short rounded pop, 0.45 s.</summary>
    public static AudioClip GrenadeLaunch() => Thump("grenade_launch", 0.45f, 0x6E1Au, startHz: 230f, endHz: 95f, decay: 0.07f, ringHz: 620f, ring: 0.06f);

    /// <summary>Rifle magazine out and in, then the bolt released, 0.7 s.</summary>
    public static AudioClip Ak74Reload() => Clicks("reload_ak74", 0.7f, 0xA7A7u, (0.04f, 1500f, 0.8f, 0.03f), (0.32f, 2100f, 1f, 0.025f), (0.52f, 1250f, 1f, 0.04f), (0.56f, 2700f, 0.6f, 0.02f));

    /// <summary>The top magazine slid out and snapped in, then a light charging click, 0.65 s.</summary>
    public static AudioClip P90Reload() => Clicks("reload_p90", 0.65f, 0x9090u, (0.03f, 3200f, 0.6f, 0.015f), (0.12f, 2600f, 0.5f, 0.02f), (0.38f, 3600f, 1f, 0.015f), (0.55f, 4200f, 0.7f, 0.012f));

    /// <summary>A belt fed in, link after link, and the cover shut, 1.1 s.</summary>
    public static AudioClip MinigunReload() => Clicks("reload_minigun", 1.1f, 0x8E17u,
        (0.05f, 1700f, 0.6f, 0.02f), (0.13f, 1800f, 0.45f, 0.015f), (0.2f, 1750f, 0.45f, 0.015f), (0.27f, 1850f, 0.45f, 0.015f),
        (0.34f, 1700f, 0.45f, 0.015f), (0.41f, 1800f, 0.45f, 0.015f), (0.48f, 1750f, 0.45f, 0.015f), (0.85f, 1100f, 1f, 0.06f));

    /// <summary>A bomb slid down the tube, landing with a dull clunk, 0.7 s.</summary>
    public static AudioClip MortarReload() => Clicks("reload_mortar", 0.7f, 0x30A0u, (0.05f, 900f, 0.5f, 0.03f), (0.42f, 620f, 1f, 0.09f), (0.46f, 1300f, 0.4f, 0.03f));

    /// <summary>The drum wound round chamber by chamber and latched, 0.9 s.</summary>
    public static AudioClip GrenadeReload() => Clicks("reload_grenade", 0.9f, 0x6E6Eu,
        (0.04f, 2300f, 0.7f, 0.02f), (0.16f, 2400f, 0.55f, 0.018f), (0.28f, 2350f, 0.55f, 0.018f), (0.4f, 2450f, 0.55f, 0.018f),
        (0.52f, 2400f, 0.55f, 0.018f), (0.72f, 1500f, 1f, 0.04f));

    /// <summary>A rocket pushed into the tube and locked, 0.8 s.</summary>
    public static AudioClip RpgReload() => Clicks("reload_rpg", 0.8f, 0x7097u, (0.05f, 800f, 0.5f, 0.05f), (0.5f, 1400f, 1f, 0.05f), (0.62f, 2200f, 0.7f, 0.02f));

    /// <summary>Something heavy thrown past the ear: a short swoosh, 0.35 s.</summary>
    public static AudioClip ThrowWhoosh()
    {
        var buffer = new float[Frames(0.35f)];
        var noise = new NoiseSource(0x7A40u);
        var band = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float phase = i / (float)buffer.Length;
            float env = MathF.Sin(phase * MathF.PI);
            buffer[i] = band.BandPass(noise.Next(), 600f + 1800f * (1f - phase), 0.4f) * env * env;
        }
        return Finish("throw_whoosh", buffer);
    }

    /// <summary>A wet slap: the sticky charge meeting a surface, 0.25 s.</summary>
    public static AudioClip StickySplat()
    {
        var buffer = new float[Frames(0.25f)];
        var noise = new NoiseSource(0x5717u);
        AddSweptSine(buffer, 260f, 120f, 0.6f, attack: 0.002f, decay: 0.04f);
        var band = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.003f) * MathF.Exp(-t / 0.05f);
            buffer[i] += band.BandPass(noise.Next(), 700f + 900f * MathF.Exp(-t / 0.03f), 0.25f) * env;
        }
        return Finish("sticky_splat", buffer);
    }

    /// <summary>A burning fuse: a fizzing hiss with sputters, 0.6 s, even enough to loop.</summary>
    public static AudioClip FuseHiss()
    {
        var buffer = new float[Frames(0.6f)];
        var noise = new NoiseSource(0xF05Eu);
        var filter = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float n = noise.Next();
            float hiss = n - filter.LowPass(n, 3500f);
            buffer[i] = hiss * Attack(i / (float)SampleRate, 0.01f) * 0.5f;
        }
        float at = 0.02f;
        while (at < 0.55f)
        {
            AddCrackle(buffer, at, 0.004f, 0.8f, ref noise);
            at += 0.03f + noise.NextUnit() * 0.07f;
        }
        return Finish("fuse_hiss", buffer);
    }

    /// <summary>The sticky charge going off: a sharp hard crack, shorter and brighter than a bomb, 1.1 s.</summary>
    public static AudioClip StickyExplosion() => Blast("explosion_sticky", 1.1f, 0x57E1u, boomHz: 90f, boomEndHz: 40f, boomDecay: 0.2f,
        brightHz: 6000f, brightFall: 0.1f, rumbleDecay: 0.3f, crackleUntil: 0.45f, crackleFall: 0.15f);

    /// <summary>A mortar bomb landing: a very deep long boom, 2 s.</summary>
    public static AudioClip MortarExplosion() => Blast("explosion_mortar", 2f, 0x3E3Eu, boomHz: 48f, boomEndHz: 22f, boomDecay: 0.5f,
        brightHz: 2600f, brightFall: 0.25f, rumbleDecay: 0.7f, crackleUntil: 0.9f, crackleFall: 0.35f);

    /// <summary>A grenade bursting: a punchy short bang, 0.9 s.</summary>
    public static AudioClip GrenadeExplosion() => Blast("explosion_grenade", 0.9f, 0x6E0Bu, boomHz: 80f, boomEndHz: 36f, boomDecay: 0.16f,
        brightHz: 4800f, brightFall: 0.08f, rumbleDecay: 0.22f, crackleUntil: 0.35f, crackleFall: 0.12f);

    /// <summary>A rocket's warhead: a big boom with a long crackle of debris, 1.8 s.</summary>
    public static AudioClip RpgExplosion() => Blast("explosion_rpg", 1.8f, 0x7E9Au, boomHz: 58f, boomEndHz: 26f, boomDecay: 0.4f,
        brightHz: 4400f, brightFall: 0.2f, rumbleDecay: 0.55f, crackleUntil: 1.1f, crackleFall: 0.4f);

    /// <summary>A launch thump: a falling sine with a ringing partial of the tube and a puff of noise.</summary>
    private static AudioClip Thump(string name, float seconds, uint seed, float startHz, float endHz, float decay, float ringHz, float ring)
    {
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(seed);
        AddSweptSine(buffer, startHz, endHz, 1f, attack: 0.002f, decay: decay);
        AddSweptSine(buffer, ringHz, ringHz * 0.97f, 0.25f, attack: 0.004f, decay: ring);
        var puff = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.003f) * MathF.Exp(-t / (decay * 0.6f));
            buffer[i] += puff.LowPass(noise.Next(), 1400f) * env * 0.7f;
        }
        return Finish(name, buffer);
    }

    /// <summary>Metallic clicks, each (start, ringing frequency, gain, ring time) in seconds and hertz.</summary>
    private static AudioClip Clicks(string name, float seconds, uint seed, params (float at, float hz, float gain, float ring)[] clicks)
    {
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(seed);
        foreach (var (at, hz, gain, ring) in clicks) AddClick(buffer, at, hz, gain, ring, ref noise);
        return Finish(name, buffer);
    }
}

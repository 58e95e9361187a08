namespace Shatterbox.Engine.Audio;

/// <summary>Makes the game's sound effects in code, deterministically (fixed noise seeds), as mono
/// clips at <see cref="SampleRate"/>. Every clip fades in and out without clicks and is scaled to a
/// peak of <see cref="Peak"/>. Safe on any thread; each call builds a new clip.</summary>
public static partial class ClipSynthesizer
{
    public const int SampleRate = 44_100;
    public const float Peak = 0.9f;

    private const float TwoPi = MathF.PI * 2f;

    /// <summary>A destruction crunch: crackling debris over a low thump. Variants 1 to 3 differ in
    /// length (0.35, 0.45, 0.55 s), pitch and crackle pattern.</summary>
    public static AudioClip Crunch(int variant)
    {
        if (variant is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(variant), variant, "crunch variants are 1, 2 and 3");
        float seconds = 0.25f + 0.1f * variant;
        float thumpHz = 95f - 12f * variant;
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(0xC0FFEEu + (uint)variant * 7919u);

        // Low thump: a sine that drops in pitch and dies within a fifth of a second.
        AddSweptSine(buffer, thumpHz, thumpHz * 0.55f, 0.7f, attack: 0.003f, decay: 0.07f);

        // Debris bed: band-limited noise that fades over the whole clip.
        var body = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.004f) * MathF.Exp(-t / (seconds * 0.3f));
            buffer[i] += body.LowPass(noise.Next(), 2400f) * 0.35f * env;
        }

        // Crackles: short bright bursts, dense at first, thinning out.
        float at = 0.005f;
        while (at < seconds * 0.9f)
        {
            float strength = (0.35f + 0.65f * noise.NextUnit()) * MathF.Exp(-at / (seconds * 0.45f));
            AddCrackle(buffer, at, 0.004f + 0.01f * noise.NextUnit(), strength, ref noise);
            at += 0.006f + noise.NextUnit() * (0.02f + at * 0.12f);
        }
        return Finish($"crunch{variant}", buffer);
    }

    /// <summary>An explosion: a deep falling boom and a rumbling noise tail, 1.5 s.</summary>
    public static AudioClip Explosion() => Blast("explosion", 1.5f, 0xB00Bu, boomHz: 62f, boomEndHz: 28f, boomDecay: 0.35f,
        brightHz: 3800f, brightFall: 0.18f, rumbleDecay: 0.45f, crackleUntil: 0.6f, crackleFall: 0.25f);

    /// <summary>A boom that falls from <paramref name="boomHz"/> to <paramref name="boomEndHz"/> under noise
    /// whose cut-off falls from <paramref name="brightHz"/> as the blast moves away, and crackles of flying
    /// debris until <paramref name="crackleUntil"/> seconds, fading over <paramref name="crackleFall"/>.</summary>
    private static AudioClip Blast(string name, float seconds, uint seed, float boomHz, float boomEndHz, float boomDecay,
        float brightHz, float brightFall, float rumbleDecay, float crackleUntil, float crackleFall)
    {
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(seed);
        AddSweptSine(buffer, boomHz, boomEndHz, 1f, attack: 0.004f, decay: boomDecay);
        var rumble = new Filter();
        var rumble2 = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The cut-off falls as the blast moves away: bright crack first, dull rumble last.
            float cutoff = 180f + brightHz * MathF.Exp(-t / brightFall);
            float env = Attack(t, 0.006f) * MathF.Exp(-t / rumbleDecay);
            float n = rumble2.LowPass(rumble.LowPass(noise.Next(), cutoff), cutoff);
            buffer[i] += n * 1.1f * env;
        }
        float at = 0.01f;
        while (at < crackleUntil)
        {
            AddCrackle(buffer, at, 0.006f, 0.5f * MathF.Exp(-at / crackleFall), ref noise);
            at += 0.01f + noise.NextUnit() * 0.05f;
        }
        return Finish(name, buffer);
    }

    /// <summary>A pistol shot: a sharp crack with a short body, 0.25 s.</summary>
    public static AudioClip PistolShot() => Shot("shot_pistol", 0.25f, 0x5107u, crackHz: 5200f, bodyHz: 150f, tail: 0.05f, bodyGain: 0.6f);

    /// <summary>A rifle shot: a harder crack and a longer tail, 0.35 s.</summary>
    public static AudioClip RifleShot() => Shot("shot_rifle", 0.35f, 0x21F1u, crackHz: 6500f, bodyHz: 120f, tail: 0.08f, bodyGain: 0.7f);

    /// <summary>A shotgun blast: a broad, heavy boom, 0.5 s.</summary>
    public static AudioClip ShotgunShot() => Shot("shot_shotgun", 0.5f, 0x5607u, crackHz: 3200f, bodyHz: 85f, tail: 0.13f, bodyGain: 1f);

    /// <summary>A minigun round: a short, bright rattle, 0.12 s, so rounds at 20 a second do not smear.</summary>
    public static AudioClip MinigunShot() => Shot("shot_minigun", 0.12f, 0x3A17u, crackHz: 7200f, bodyHz: 170f, tail: 0.025f, bodyGain: 0.45f);

    /// <summary>A marksman rifle shot: a deep crack with a long tail, 0.7 s.</summary>
    public static AudioClip MarksmanShot() => Shot("shot_marksman", 0.7f, 0x6D2Bu, crackHz: 4600f, bodyHz: 95f, tail: 0.2f, bodyGain: 1f);

    /// <summary>A rocket leaving its tube: a thump and a rushing hiss that falls away, 0.9 s.</summary>
    public static AudioClip RocketLaunch()
    {
        var buffer = new float[Frames(0.9f)];
        var noise = new NoiseSource(0x70C3u);
        AddSweptSine(buffer, 140f, 55f, 0.9f, attack: 0.002f, decay: 0.12f);
        var band = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t / 0.35f);
            buffer[i] += band.BandPass(noise.Next(), 900f + 1400f * MathF.Exp(-t / 0.25f), 0.5f) * env * 0.8f;
        }
        return Finish("rocket_launch", buffer);
    }

    /// <summary>A running engine for an audio source that loops it, 1 s: a 40 Hz rumble with its
    /// harmonics, beating with the cylinders' firing, over a breath of exhaust noise. Every part repeats
    /// a whole number of times in the second, so the loop has no seam; pitch it up with speed.</summary>
    public static AudioClip EngineLoop()
    {
        var buffer = new float[SampleRate];
        var noise = new NoiseSource(0xE41Eu);
        var exhaust = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float firing = 0.65f + 0.35f * MathF.Sin(TwoPi * 20f * t);
            float tone = MathF.Sin(TwoPi * 40f * t) * 0.55f + MathF.Sin(TwoPi * 80f * t) * 0.3f
                + MathF.Sin(TwoPi * 120f * t) * 0.18f + MathF.Sin(TwoPi * 200f * t) * 0.07f;
            float breath = MathF.Sin(MathF.PI * 20f * t);
            buffer[i] = tone * firing + exhaust.LowPass(noise.Next(), 500f) * 0.5f * breath * breath;
        }
        return Finish("engine_loop", buffer);
    }

    /// <summary>Helicopter blades for a looping source, 1 s: eight deep chops a second over the
    /// turbine's whine, each chop dying away before the next, so the loop has no seam.</summary>
    public static AudioClip RotorLoop()
    {
        var buffer = new float[SampleRate];
        var noise = new NoiseSource(0x707Au);
        var chop = new Filter();
        const float pass = 1f / 8f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float since = t % pass;
            float env = Attack(since, 0.004f) * MathF.Exp(-since / 0.03f);
            float n = chop.BandPass(noise.Next(), 260f, 0.5f);
            float thump = MathF.Sin(TwoPi * 48f * t) * 0.5f;
            float whine = MathF.Sin(TwoPi * 1800f * t) * 0.02f;
            buffer[i] = (n * 2.2f + thump) * env + whine;
        }
        return Finish("rotor_loop", buffer);
    }

    /// <summary>A car striking something hard, 0.9 s: a low crunch of the body, the clang of bent
    /// metal and the tinkle of glass.</summary>
    public static AudioClip CarCrash()
    {
        const float seconds = 0.9f;
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(0xC4A5u);
        AddSweptSine(buffer, 120f, 55f, 0.9f, attack: 0.002f, decay: 0.12f);
        var body = new Filter();
        (float hz, float gain, float decay)[] partials = [(347f, 0.35f, 0.25f), (871f, 0.25f, 0.18f), (1423f, 0.18f, 0.12f), (2231f, 0.12f, 0.08f)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float clang = 0f;
            foreach (var (hz, gain, decay) in partials) clang += MathF.Sin(TwoPi * hz * t) * gain * MathF.Exp(-t / decay);
            float crunch = body.LowPass(noise.Next(), 1600f) * 0.8f * MathF.Exp(-t / 0.1f);
            buffer[i] += (clang + crunch) * Attack(t, 0.002f);
        }
        // Glass: bright crackles scattered over the first half second.
        float at = 0.03f;
        while (at < 0.55f)
        {
            AddCrackle(buffer, at, 0.003f + 0.006f * noise.NextUnit(), 0.45f * MathF.Exp(-at / 0.3f), ref noise);
            at += 0.01f + noise.NextUnit() * 0.04f;
        }
        return Finish("car_crash", buffer);
    }

    /// <summary>Barrels winding up: a whine that rises in pitch, 0.5 s.</summary>
    public static AudioClip SpinUp()
    {
        var buffer = new float[Frames(0.5f)];
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)buffer.Length;
            float hz = 180f + 520f * t;
            phase += 2f * MathF.PI * hz / SampleRate;
            float env = MathF.Sin(t * MathF.PI) * 0.35f;
            buffer[i] = (MathF.Sin(phase) + 0.4f * MathF.Sin(phase * 3f)) * env;
        }
        return Finish("spin_up", buffer);
    }

    /// <summary>Picking something up: two quick rising notes, 0.25 s.</summary>
    public static AudioClip Pickup()
    {
        var buffer = new float[Frames(0.25f)];
        AddSweptSine(buffer, 660f, 660f, 0.35f, attack: 0.003f, decay: 0.06f);
        var second = new float[buffer.Length];
        AddSweptSine(second, 990f, 990f, 0.35f, attack: 0.003f, decay: 0.08f);
        int offset = Frames(0.09f);
        for (int i = offset; i < buffer.Length; i++) buffer[i] += second[i - offset];
        return Finish("pickup", buffer);
    }

    /// <summary>A reload: magazine out, magazine in, slide, as three metallic clicks, 0.6 s.</summary>
    public static AudioClip Reload()
    {
        var buffer = new float[Frames(0.6f)];
        var noise = new NoiseSource(0x4E10u);
        AddClick(buffer, 0.03f, 1900f, 0.7f, 0.025f, ref noise);
        AddClick(buffer, 0.30f, 2600f, 1f, 0.02f, ref noise);
        AddClick(buffer, 0.44f, 1500f, 0.9f, 0.035f, ref noise);
        AddClick(buffer, 0.47f, 3100f, 0.5f, 0.015f, ref noise);
        return Finish("reload", buffer);
    }

    /// <summary>An axe whoosh: noise through a resonant band that sweeps up and back, 0.5 s. It
    /// starts and ends silent, so it loops without a click.</summary>
    public static AudioClip AxeWhoosh()
    {
        const float seconds = 0.5f;
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(0xA8Eu);
        var band = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float phase = i / (float)buffer.Length;
            float sweep = MathF.Sin(phase * MathF.PI);
            float centre = 350f + 1500f * sweep * sweep;
            float env = sweep * sweep;
            buffer[i] = band.BandPass(noise.Next(), centre, 0.35f) * env;
        }
        return Finish("axe_whoosh", buffer);
    }

    /// <summary>An interface click: a short bright tick, 0.05 s.</summary>
    public static AudioClip UiClick()
    {
        var buffer = new float[Frames(0.05f)];
        var noise = new NoiseSource(0xC11Cu);
        AddClick(buffer, 0.001f, 1800f, 1f, 0.012f, ref noise);
        return Finish("ui_click", buffer);
    }

    private static AudioClip Shot(string name, float seconds, uint seed, float crackHz, float bodyHz, float tail, float bodyGain)
    {
        var buffer = new float[Frames(seconds)];
        var noise = new NoiseSource(seed);
        AddSweptSine(buffer, bodyHz * 1.6f, bodyHz, bodyGain, attack: 0.001f, decay: tail * 0.8f);
        var bright = new Filter();
        var dull = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            // The crack is bright and brief; the report behind it is darker and lasts the tail.
            float crack = (n - bright.LowPass(n, crackHz)) * MathF.Exp(-t / 0.012f) * 1.2f;
            float report = dull.LowPass(n, 1800f) * MathF.Exp(-t / tail) * 0.9f;
            buffer[i] += (crack + report) * Attack(t, 0.0008f);
        }
        return Finish(name, buffer);
    }

    private static void AddSweptSine(float[] buffer, float startHz, float endHz, float gain, float attack, float decay)
    {
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, attack) * MathF.Exp(-t / decay);
            if (env < 1e-5f && t > attack) break;
            float hz = endHz + (startHz - endHz) * MathF.Exp(-t / (decay * 0.6f));
            phase += TwoPi * hz / SampleRate;
            if (phase > TwoPi) phase -= TwoPi;
            buffer[i] += MathF.Sin(phase) * gain * env;
        }
    }

    /// <summary>A burst of high-passed noise, as from a breaking piece.</summary>
    private static void AddCrackle(float[] buffer, float at, float seconds, float gain, ref NoiseSource noise)
    {
        int start = (int)(at * SampleRate);
        int count = Math.Min(Frames(seconds), buffer.Length - start);
        var filter = new Filter();
        for (int i = 0; i < count; i++)
        {
            float n = noise.Next();
            float high = n - filter.LowPass(n, 1500f);
            float env = MathF.Exp(-i / (count * 0.3f));
            buffer[start + i] += high * gain * env;
        }
    }

    /// <summary>A metallic click: a noise tick plus a ringing partial.</summary>
    private static void AddClick(float[] buffer, float at, float ringHz, float gain, float ring, ref NoiseSource noise)
    {
        int start = (int)(at * SampleRate);
        int count = Math.Min(Frames(ring * 5f), buffer.Length - start);
        var filter = new Filter();
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            float tick = (n - filter.LowPass(n, 3000f)) * MathF.Exp(-t / 0.002f);
            float tone = MathF.Sin(TwoPi * ringHz * t) * MathF.Exp(-t / ring) * 0.6f + MathF.Sin(TwoPi * ringHz * 2.76f * t) * MathF.Exp(-t / (ring * 0.5f)) * 0.25f;
            buffer[start + i] += (tick + tone) * gain * Attack(t, 0.0003f);
        }
    }

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Fades the last 5 ms out and scales to <see cref="Peak"/>.</summary>
    private static AudioClip Finish(string name, float[] buffer)
    {
        int fade = Math.Min(buffer.Length, Frames(0.005f));
        for (int i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= i / (float)fade;
        float peak = 0f;
        foreach (float v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float scale = Peak / peak;
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * scale, -Peak, Peak);
        }
        return AudioClip.Create(name, buffer, SampleRate, 1);
    }

    /// <summary>A state-variable filter (Chamberlin); coefficients are recomputed per sample so
    /// the cut-off can move.</summary>
    private struct Filter
    {
        private float low;
        private float band;

        public float LowPass(float input, float cutoffHz)
        {
            Step(input, cutoffHz, 1.2f);
            return low;
        }

        public float BandPass(float input, float centreHz, float damping)
        {
            Step(input, centreHz, damping);
            return band;
        }

        private void Step(float input, float hz, float damping)
        {
            // Kept below a sixth of the sample rate, where this filter stays stable.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, SampleRate / 6f) / SampleRate);
            low += f * band;
            float high = input - low - damping * band;
            band += f * high;
        }
    }
}

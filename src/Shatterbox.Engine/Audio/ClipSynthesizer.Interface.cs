namespace Shatterbox.Engine.Audio;

// The interface's answers to the player: refusals, purchases, rewards, unlocks, dragging and equipping.
// All short and soft-edged: they play over the game, often many in a row.
public static partial class ClipSynthesizer
{
    /// <summary>A refused click: two soft low taps falling in pitch, 0.14 s.</summary>
    public static AudioClip UiDenied() => Chimes("ui_denied", 0.14f, (0f, 262f, 0.6f, 0.025f, 0.1f), (0.06f, 196f, 0.6f, 0.03f, 0.1f));

    /// <summary>A purchase: a coin's tick and two bright ringing notes, the second higher, 0.45 s.</summary>
    public static AudioClip Purchase()
    {
        var buffer = new float[Frames(0.45f)];
        var noise = new NoiseSource(0xCA5Au);
        AddClick(buffer, 0.001f, 4200f, 0.35f, 0.008f, ref noise);
        AddChime(buffer, 0.005f, 1319f, 0.5f, 0.07f, bright: 0.35f);
        AddChime(buffer, 0.085f, 1976f, 0.55f, 0.12f, bright: 0.35f);
        return Finish("purchase", buffer);
    }

    /// <summary>A reward paid: notes rising through a major chord, the last one ringing, 0.55 s.</summary>
    public static AudioClip Reward() => Chimes("reward", 0.55f,
        (0f, 784f, 0.45f, 0.07f, 0.2f), (0.08f, 988f, 0.45f, 0.07f, 0.2f), (0.16f, 1175f, 0.5f, 0.1f, 0.2f), (0.24f, 1568f, 0.55f, 0.14f, 0.25f));

    /// <summary>A lock opening: the latch's click, then a low and a high note together, 0.5 s.</summary>
    public static AudioClip Unlock()
    {
        var buffer = new float[Frames(0.5f)];
        var noise = new NoiseSource(0x0B1Cu);
        AddClick(buffer, 0.002f, 1300f, 0.7f, 0.015f, ref noise);
        AddClick(buffer, 0.05f, 2100f, 0.5f, 0.01f, ref noise);
        AddChime(buffer, 0.1f, 523f, 0.4f, 0.12f, bright: 0.15f);
        AddChime(buffer, 0.1f, 1047f, 0.35f, 0.12f, bright: 0.15f);
        return Finish("unlock", buffer);
    }

    /// <summary>Picking up an inventory button: a soft short rising tone, 0.08 s.</summary>
    public static AudioClip UiDrag()
    {
        var buffer = new float[Frames(0.08f)];
        AddSweptSine(buffer, 520f, 760f, 0.5f, attack: 0.004f, decay: 0.025f);
        return Finish("ui_drag", buffer);
    }

    /// <summary>Putting an inventory button down: a soft falling knock, 0.1 s.</summary>
    public static AudioClip UiDrop()
    {
        var buffer = new float[Frames(0.1f)];
        var noise = new NoiseSource(0xD209u);
        AddSweptSine(buffer, 480f, 300f, 0.6f, attack: 0.002f, decay: 0.025f);
        AddClick(buffer, 0.001f, 900f, 0.25f, 0.01f, ref noise);
        return Finish("ui_drop", buffer);
    }

    /// <summary>A weapon taken in hand: a light metallic double click, 0.18 s.</summary>
    public static AudioClip Equip()
    {
        var buffer = new float[Frames(0.18f)];
        var noise = new NoiseSource(0xE901u);
        AddClick(buffer, 0.002f, 2300f, 0.7f, 0.012f, ref noise);
        AddClick(buffer, 0.07f, 1500f, 1f, 0.018f, ref noise);
        return Finish("equip", buffer);
    }

    private static AudioClip Chimes(string name, float seconds, params (float at, float hz, float gain, float decay, float bright)[] notes)
    {
        var buffer = new float[Frames(seconds)];
        foreach (var (at, hz, gain, decay, bright) in notes) AddChime(buffer, at, hz, gain, decay, bright);
        return Finish(name, buffer);
    }

    /// <summary>A bell-like note from <paramref name="at"/> seconds: the fundamental with a little of
    /// its octave and of an inharmonic partial (<paramref name="bright"/>), a 2 ms attack and an
    /// exponential decay over <paramref name="decay"/>; cut where it has died away or the buffer ends.</summary>
    private static void AddChime(float[] buffer, float at, float hz, float gain, float decay, float bright)
    {
        int start = Frames(at);
        int count = Math.Min(Frames(decay * 8f), buffer.Length - start);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.002f) * MathF.Exp(-t / decay);
            float tone = MathF.Sin(TwoPi * hz * t) + 0.3f * MathF.Sin(TwoPi * hz * 2f * t) * MathF.Exp(-t / (decay * 0.5f))
                + bright * MathF.Sin(TwoPi * hz * 2.76f * t) * MathF.Exp(-t / (decay * 0.3f));
            buffer[start + i] += tone * gain * env;
        }
    }
}

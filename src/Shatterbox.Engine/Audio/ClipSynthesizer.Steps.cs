namespace Shatterbox.Engine.Audio;

// The player's own body: footsteps and landings. Low and dull, so a run of them under gunfire stays
// in the background.
public static partial class ClipSynthesizer
{
    /// <summary>A footstep on hard ground, 0.14 s: a dull thump with a short scuff of grit; the two
    /// variants differ in pitch and grain, for left and right.</summary>
    public static AudioClip Footstep(int variant)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(variant, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(variant, 2);
        var buffer = new float[Frames(0.14f)];
        var noise = new NoiseSource(variant == 1 ? 0x57E1u : 0x57E2u);
        float pitch = variant == 1 ? 1f : 0.88f;
        AddSweptSine(buffer, 150f * pitch, 70f * pitch, 0.8f, attack: 0.003f, decay: 0.025f);
        var grit = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            buffer[i] += grit.LowPass(noise.Next(), 1100f * pitch) * 0.55f * Attack(t, 0.004f) * MathF.Exp(-t / 0.035f);
        }
        return Finish(variant == 1 ? "step1" : "step2", buffer);
    }

    /// <summary>Landing from a jump or a fall, 0.25 s: a heavier, lower thump and a longer scuff.</summary>
    public static AudioClip Landing()
    {
        var buffer = new float[Frames(0.25f)];
        var noise = new NoiseSource(0x1A4Du);
        AddSweptSine(buffer, 110f, 45f, 1f, attack: 0.003f, decay: 0.06f);
        var grit = new Filter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            buffer[i] += grit.LowPass(noise.Next(), 900f) * 0.6f * Attack(t, 0.004f) * MathF.Exp(-t / 0.06f);
        }
        return Finish("land", buffer);
    }
}

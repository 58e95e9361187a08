/*
 * Measures the synthesized clips behind SoundBank instead of listening to them. A table gives each
 * name its allowed length, and one theory checks length, peak, loudness and quiet ends for each
 * row. The other tests compare sample data to show that synthesis repeats exactly and that certain
 * sounds differ, and check the bank's caching and its error for an unknown name.
 */
using Shatterbox.Engine.Audio;
using Xunit;

namespace Shatterbox.Engine.Tests.Audio;

public sealed class SoundBankTests
{
    /// <summary>
    /// Name, shortest and longest length in seconds. Equal bounds demand an exact length, as for
    /// the two loops of 1 s. A sound added to the bank needs a row here, because the last test
    /// compares the two counts.
    /// </summary>
    public static TheoryData<string, float, float> Sounds => new()
    {
        { "crunch1", 0.3f, 0.6f },
        { "crunch2", 0.3f, 0.6f },
        { "crunch3", 0.3f, 0.6f },
        { "explosion", 1.5f, 1.5f },
        { "shot_pistol", 0.1f, 0.6f },
        { "shot_rifle", 0.1f, 0.6f },
        { "shot_shotgun", 0.1f, 0.6f },
        { "reload", 0.3f, 1f },
        { "axe_whoosh", 0.3f, 1f },
        { "ui_click", 0.02f, 0.1f },
        { "shot_minigun", 0.05f, 0.2f },
        { "shot_marksman", 0.3f, 1f },
        { "rocket_launch", 0.5f, 1.2f },
        { "spin_up", 0.3f, 0.8f },
        { "pickup", 0.1f, 0.4f },
        { "engine_loop", 1f, 1f },
        { "rotor_loop", 1f, 1f },
        { "car_crash", 0.5f, 1.2f },
        { "shot_m4", 0.1f, 0.5f },
        { "shot_ak74", 0.1f, 0.6f },
        { "shot_p90", 0.05f, 0.25f },
        { "mortar_launch", 0.4f, 1f },
        { "grenade_launch", 0.2f, 0.6f },
        { "reload_ak74", 0.3f, 1f },
        { "reload_p90", 0.3f, 1f },
        { "reload_minigun", 0.5f, 1.5f },
        { "reload_mortar", 0.3f, 1f },
        { "reload_grenade", 0.5f, 1.2f },
        { "reload_rpg", 0.4f, 1.2f },
        { "throw_whoosh", 0.2f, 0.5f },
        { "sticky_splat", 0.1f, 0.4f },
        { "fuse_hiss", 0.3f, 1f },
        { "explosion_sticky", 0.8f, 1.5f },
        { "explosion_mortar", 1.5f, 2.5f },
        { "explosion_grenade", 0.6f, 1.2f },
        { "explosion_rpg", 1.2f, 2.2f },
        // The interface's answers stay short: they follow each other quickly and play over the game.
        { "ui_denied", 0.05f, 0.2f },
        { "ui_drag", 0.04f, 0.15f },
        { "ui_drop", 0.04f, 0.15f },
        { "purchase", 0.2f, 0.6f },
        { "reward", 0.2f, 0.6f },
        { "unlock", 0.2f, 0.6f },
        { "equip", 0.08f, 0.3f },
        // The player's steps come several a second.
        { "step1", 0.08f, 0.2f },
        { "step2", 0.08f, 0.2f },
        { "land", 0.15f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundIsAudibleWithinPeakAndOfTheExpectedLength(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        float peak = 0f;
        double energy = 0;
        foreach (float v in clip.Data)
        {
            // The largest absolute value, so a negative swing counts as much as a positive one.
            peak = MathF.Max(peak, MathF.Abs(v));
            energy += v * v;
        }
        float rms = (float)Math.Sqrt(energy / clip.Data.Length);
        // The lower bound catches a clip that was not scaled up to its peak, the upper one a clip
        // that goes over it.
        Assert.InRange(peak, 0.85f, ClipSynthesizer.Peak);
        // The peak alone would pass a clip with one spike in silence; the root mean square over
        // the whole clip does not.
        Assert.True(rms > 0.02f, $"{name}: expected an RMS above 0.02, got {rms}");
        // Starts and ends near silence, so neither the start nor a loop clicks.
        Assert.True(MathF.Abs(clip.Data[^1]) < 0.01f, $"{name} ends at {clip.Data[^1]}");
        Assert.True(MathF.Abs(clip.Data[0]) < 0.05f, $"{name} starts at {clip.Data[0]}");
    }

    [Fact]
    public void SynthesisIsDeterministicAndVariantsDiffer()
    {
        Assert.True(ClipSynthesizer.Crunch(2).Data.SequenceEqual(ClipSynthesizer.Crunch(2).Data));
        Assert.True(ClipSynthesizer.Explosion().Data.SequenceEqual(ClipSynthesizer.Explosion().Data));
        // The second variant is cut to the length of the first, so that a mere difference in
        // length cannot pass as different sound. The slice needs variant 2 to be at least as long
        // as variant 1.
        Assert.False(ClipSynthesizer.Crunch(1).Data.SequenceEqual(ClipSynthesizer.Crunch(2).Data[..ClipSynthesizer.Crunch(1).Data.Length]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynthesizer.Crunch(4));
    }

    [Fact]
    public void EachToolSoundsItsOwn()
    {
        string[] distinct = ["shot_m4", "shot_ak74", "shot_p90", "shot_minigun", "mortar_launch", "grenade_launch", "rocket_launch"];
        var clips = distinct.Select(SoundBank.Get).ToList();
        for (int a = 0; a < clips.Count; a++)
        {
            // Starting at a + 1 skips comparing a clip with itself and visits each pair once: 7
            // names give 21 pairs.
            for (int b = a + 1; b < clips.Count; b++)
            {
                // Only the common start is compared, since sequences of unequal length would
                // differ even if one were the other cut short.
                int length = Math.Min(clips[a].Data.Length, clips[b].Data.Length);
                Assert.False(clips[a].Data[..length].SequenceEqual(clips[b].Data[..length]), $"{distinct[a]} sounds as {distinct[b]}");
            }
        }
    }

    [Fact]
    public void TheBankCachesEachClipAndNamesTheKnownOnesForAnUnknownName()
    {
        // The same object, not merely equal samples: the second call must not synthesize again.
        Assert.Same(SoundBank.Get("reload"), SoundBank.Get("reload"));
        Assert.Equal(["crunch1", "crunch2", "crunch3"], SoundBank.Crunches().Select(c => c.name));
        var error = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("laser"));
        // The message for an unknown name lists known ones, of which one is looked for here.
        Assert.Contains("axe_whoosh", error.Message);
        Assert.Equal(Sounds.Count, SoundBank.Names.Count);
    }
}

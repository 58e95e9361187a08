/*
 * Exercises the master level of AudioMixer and the state that AudioSystem resets with a host.
 * Mixer and system are reached through static members, so a value set in one test would outlive it
 * if a new host did not restore the defaults, which the last test checks.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Hosting;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Audio;

public sealed class AudioMixerTests : HeadlessFixture
{
    /// <summary>
    /// The gain is 10^(dB / 20): -20 dB gives 10^-1 = 0.1. Levels are first clamped to -80..20, so
    /// 35 is stored as 20 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(6.0206f, 6.0206f, 2f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(35f, 20f, 10f)]
    public void MasterVolumeIsClampedDecibelsAndGivesTheLinearGain(float set, float stored, float gain)
    {
        Assert.True(AudioMixer.Master.SetFloat("MasterVolume", set));
        Assert.True(AudioMixer.Master.GetFloat("MasterVolume", out float read));
        Assert.Equal(stored, read, 4);
        Assert.Equal(gain, AudioMixer.Master.masterGain, 3);
    }

    [Fact]
    public void UnknownParametersAndNaNAreRefusedWithoutChangingTheLevel()
    {
        AudioMixer.Master.SetFloat("MasterVolume", -10f);
        Assert.False(AudioMixer.Master.SetFloat("MusicVolume", 0f));
        Assert.False(AudioMixer.Master.GetFloat("MusicVolume", out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioMixer.Master.SetFloat("MasterVolume", float.NaN));
        AudioMixer.Master.GetFloat("MasterVolume", out float level);
        Assert.Equal(-10f, level);
    }

    [Fact]
    public void ANewHostStartsAtZeroDecibelsUnpausedAtFullVolume()
    {
        // All three values are moved off their defaults first, so that the checks below can only
        // pass through a reset.
        AudioMixer.Master.SetFloat("MasterVolume", -80f);
        AudioSystem.paused = true;
        AudioSystem.volume = 0f;
        Host.Dispose();
        using var next = new HeadlessHost();
        AudioMixer.Master.GetFloat("MasterVolume", out float level);
        Assert.Equal(0f, level);
        Assert.False(AudioSystem.paused);
        Assert.Equal(1f, AudioSystem.volume);
    }
}

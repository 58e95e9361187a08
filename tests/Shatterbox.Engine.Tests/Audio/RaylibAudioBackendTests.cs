/*
 * Runs the Raylib backend without sound hardware by passing it two delegates, one that opens the
 * device and one that tells whether it is ready. Counting calls of the first shows when the
 * backend tries to open a device. When none becomes ready, voices must still keep time, since game
 * code waits on IsPlaying.
 */
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Audio.Raylib;
using Shatterbox.Engine.Diagnostics;
using Xunit;

namespace Shatterbox.Engine.Tests.Audio;

public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void WithoutADeviceItLogsOneInformationLineAndRunsSilently()
    {
        Log.Clear();
        int inits = 0;
        using var backend = new RaylibAudioBackend(() => inits++, static () => false);
        var clip = SoundBank.Get("ui_click");
        int voice = backend.CreateVoice();
        backend.SetVoice(voice, 1f, -1f, 1f);
        backend.Play(voice, clip);
        Assert.True(backend.IsPlaying(voice));
        // One second is longer than the click, so the silent voice must have finished.
        backend.Update(1f);
        Assert.False(backend.IsPlaying(voice));
        backend.DestroyVoice(voice);

        Assert.Equal(1, inits);
        Assert.False(backend.IsAudible);
        Assert.Equal(0, backend.LoadedClipCount);
        var entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Information, entry.Level);
        Assert.Equal("No audio device; sound is off", entry.Message);
    }

    [Fact]
    public void ADeviceOpenedElsewhereIsUsedWithoutOpeningItAgain()
    {
        Log.Clear();
        int inits = 0;
        using var backend = new RaylibAudioBackend(() => inits++, static () => true);
        Assert.Equal(0, inits);
        Assert.True(backend.IsAudible);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The scale is reversed and halved, (1 - pan) / 2, after clamping pan to -1..1: 3 counts as 1
    /// and gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void PanMapsToRaylibsLeftIsOneScale(float pan, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.ToRaylibPan(pan));
}

/*
 * Checks what AudioClip.Create accepts and what the finished clip reports. Size is counted in
 * frames, not in single floats, and the clip keeps its own copy of the data. The refusal rows
 * share one test body that expects an ArgumentException or a subclass of it.
 */
using Shatterbox.Engine.Audio;
using Xunit;

namespace Shatterbox.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void StereoClipCountsFramesAndCopiesItsSamples()
    {
        // 44,100 floats over two channels make 22,050 frames, which last 1 s at this rate.
        float[] samples = new float[22_050 * 2];
        samples[0] = 0.5f;
        var clip = AudioClip.Create("stereo", samples, 22_050, 2);
        samples[0] = 0f;
        Assert.Equal(22_050, clip.samples);
        Assert.Equal(1f, clip.length);
        Assert.Equal(0.5f, clip.Data[0]);
    }

    [Theory]
    [InlineData(4, 44_100, 3, 0f)]      // three channels
    [InlineData(3, 44_100, 2, 0f)]      // half a stereo frame
    [InlineData(0, 44_100, 1, 0f)]      // empty
    [InlineData(4, 1_000, 1, 0f)]       // sample rate too low
    [InlineData(4, 44_100, 1, 1.5f)]    // beyond full scale
    [InlineData(4, 44_100, 1, float.NaN)]
    public void MalformedClipsAreRefused(int count, int frequency, int channels, float value)
    {
        var samples = Enumerable.Repeat(value, count).ToArray();
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", samples, frequency, channels));
    }
}

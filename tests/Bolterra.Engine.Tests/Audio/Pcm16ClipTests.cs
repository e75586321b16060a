/*
 * Checks 16-bit clips by playing the same generated stereo signal through a float clip and a Pcm16
 * clip and comparing the two outputs sample by sample. Stereo supplies the input and Mix runs a
 * fresh voice per clip, so no playback position carries over between the two passes. A second test
 * skips the voice and reads the stored samples back directly.
 */
using Bolterra.Engine.Audio;

namespace Bolterra.Engine.Tests.Audio;

/// <summary>A clip kept as 16-bit samples plays as its float source does, to within the 16-bit step, in both
/// channels, at any playback rate, looping or not.</summary>
public class Pcm16ClipTests
{
    const float Step = 1f / 32767f;

    /// <summary>
    /// Interleaves two different waves, left at even indexes and right at odd ones, so swapped or
    /// merged channels would show up as a large difference.
    /// </summary>
    static float[] Stereo(int frames)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            s[i * 2] = 0.7f * MathF.Sin(i * 0.031f);
            s[i * 2 + 1] = -0.3f * MathF.Cos(i * 0.113f);
        }
        return s;
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(0.37, false)]
    [InlineData(1.9, true)]
    public void A_16_bit_clip_mixes_like_its_float_source(double step, bool loop)
    {
        var samples = Stereo(3000);
        var exact = new AudioClip("float", samples, 2, 48000);
        var pcm = AudioClip.Pcm16("pcm", samples, 2, 48000);
        Assert.True(pcm.Is16Bit);
        Assert.Equal((exact.Frames, exact.Channels, exact.Frequency), (pcm.Frames, pcm.Channels, pcm.Frequency));
        var expected = Mix(exact, step, loop);
        var actual = Mix(pcm, step, loop);
        float worst = 0;
        for (int i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        // Rounding to 16 bits is off by up to half a step, and the louder gain of 0.8 scales that
        // to about 0.4 of a step, which leaves a little room for float arithmetic.
        Assert.True(worst <= Step * 0.5f, $"differs by {worst / Step:F2} steps");
        // Two silent outputs would also match. The left peak is 0.7 * 0.5 = 0.35, so a real mix
        // passes 0.3 both ways; the right channel only reaches 0.3 * 0.8 = 0.24.
        Assert.True(expected.Max() > 0.3f && expected.Min() < -0.3f, "nothing was mixed");
    }

    [Fact]
    public void Its_samples_read_back_as_floats_within_half_a_step_and_clipped_to_full_scale()
    {
        var samples = Stereo(500);
        // Index 11 is the right sample of frame 5 and index 12 the left sample of frame 6, so
        // clipping is tried in both directions and both channels.
        samples[11] = 1.6f;
        samples[12] = -2f;
        var back = AudioClip.Pcm16("pcm", samples, 2, 48000).ToFloatSamples();
        Assert.Equal(samples.Length, back.Length);
        for (int i = 0; i < samples.Length; i++)
            Assert.True(Math.Abs(Math.Clamp(samples[i], -1f, 1f) - back[i]) <= Step * 0.51f, $"sample {i}: {samples[i]} read back as {back[i]}");
        Assert.Equal((1f, -1f), (back[11], back[12]));
        Assert.Throws<InvalidOperationException>(() => AudioClip.Pcm16("pcm", samples, 2, 48000).Samples.Length);
        // Three samples cannot be split into whole stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.Pcm16("odd", new float[3], 2, 48000));
    }

    // The voice's stereo output over a whole pass (and a bit more when looping), at a gain of 0.5 left and 0.8 right.
    static float[] Mix(AudioClip clip, double step, bool loop)
    {
        var voice = new MixerVoice();
        voice.Start(1, clip, 0, new AudioMixerCore.VoiceParams { GainLeft = 0.5f, GainRight = 0.8f, Step = step, Loop = loop });
        // At step 1.9 one pass is 3000 / 1.9 = 1578 output frames; the 400 extra carry a looping
        // voice past the end and back into the start.
        int frames = (int)(clip.Frames / step) + (loop ? 400 : 0);
        var bus = new float[frames * 2];
        voice.Mix(bus, frames);
        return bus;
    }
}

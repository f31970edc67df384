/*
 * Checks generated clips as raw sample arrays: level, silent ends, pitch and length, for tones,
 * noise and joined clips. Each test builds its own clips and shares no state.
 */
using Airtime.Engine;

namespace Airtime.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Tones_have_their_length_stay_within_the_volume_and_start_and_end_silent(Waveform wave)
    {
        var clip = Synth.Tone("t", 440, 0.5f, 0.6f, wave);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -0.6f, 0.6f));
        Assert.Equal(0f, clip.Samples[0], 4);
        Assert.Equal(0f, clip.Samples[^1], 4);
        // The range check above would also pass for a silent clip, so this one demands a peak near
        // the 0.6 volume.
        Assert.True(clip.Samples.Max() > 0.5f, "the tone reaches its volume");
    }

    [Fact]
    public void A_tone_has_the_asked_pitch()
    {
        var clip = Synth.Tone("a", 441, 1f, 0.5f, attack: 0, release: 0);
        int crossings = 0;
        // A cycle rises through zero once, so 441 Hz for 1 s gives about 441 hits; the range
        // leaves room for cycles cut at the ends.
        for (int i = 1; i < clip.Samples.Length; i++) if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 439, 442);
    }

    [Fact]
    public void Noise_is_scaled_to_its_volume_and_a_sequence_joins_clips()
    {
        var noise = Synth.Noise("n", 0.3f, 0.4f, smoothing: 0.9f);
        Assert.Equal(0.4f, noise.Samples.Max(MathF.Abs), 1);
        var seq = Synth.Sequence("s", Synth.Click(), noise);
        Assert.Equal(Synth.Click().Samples.Length + noise.Samples.Length, seq.Samples.Length);
    }
}

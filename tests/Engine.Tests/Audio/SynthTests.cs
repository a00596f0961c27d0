/*
 * Checks the sound generator on its raw sample arrays: length and level of tones, repeatable
 * noise, silent envelope ends, mix limits and a loop without a jump.
 */
using Slipstream.Engine.Audio;

namespace Slipstream.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(Synth.Wave.Sine)]
    [InlineData(Synth.Wave.Square)]
    [InlineData(Synth.Wave.Saw)]
    [InlineData(Synth.Wave.Triangle)]
    public void Tones_have_the_asked_length_and_amplitude(Synth.Wave wave)
    {
        var s = Synth.Tone(wave, 440f, 0.5f, 0.3f);
        Assert.Equal(Synth.SampleRate / 2, s.Length);
        // The highest sample may fall a little beside the true peak, so 0.25 is accepted for an
        // amplitude of 0.3; the upper bound allows only for rounding.
        Assert.InRange(s.Max(), 0.25f, 0.3001f);
        Assert.InRange(s.Min(), -0.3001f, -0.25f);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        Assert.Equal(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 8));
    }

    [Fact]
    public void Envelope_starts_and_ends_silent_and_mix_is_clamped()
    {
        var s = Synth.Envelope(Synth.Tone(Synth.Wave.Square, 100f, 0.2f, 1f), 0.01f, 0.01f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // The two tones run in step, so they add up to 1.6 for the first 0.1 s and must be held to
        // 1. The result is as long as the longer input.
        var loud = Synth.Mix(Synth.Tone(Synth.Wave.Square, 100f, 0.1f, 0.8f), Synth.Tone(Synth.Wave.Square, 100f, 0.2f, 0.8f));
        Assert.Equal(Synth.Samples(0.2f), loud.Length);
        Assert.All(loud, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_seamless_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var raw = Synth.Tone(Synth.Wave.Sine, 97f, 1f, 0.5f);
        var loop = Synth.SeamlessLoop(raw, 0.05f);
        // The loop is shorter by the 0.05 s overlap. That leaves 92.15 cycles of the 97 Hz sine,
        // so simply cutting the tone there would not bring the end back to the start.
        Assert.Equal(raw.Length - Synth.Samples(0.05f), loop.Length);
        // Across the seam the wave moves no more than it does between any two neighbouring samples.
        float maxStep = 2f * MathF.PI * 97f / Synth.SampleRate * 0.5f * 1.05f;
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= maxStep);
    }
}

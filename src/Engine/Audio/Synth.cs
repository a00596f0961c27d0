namespace Slipstream.Engine.Audio;

/// <summary>
/// A small sound synthesiser for generated clips: tones, sweeps, noise, envelopes and mixing on
/// float buffers. Deterministic (the noise has its own seeded generator), so clips are the same on
/// every run and in tests.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle }

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A tone whose frequency glides linearly from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Tone(Wave wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            phase += (fromHz + (toHz - fromHz) * t) / SampleRate;
            s[i] = amplitude * Shape(wave, (float)(phase - Math.Floor(phase)));
        }
        return s;
    }

    public static float[] Tone(Wave wave, float hz, float seconds, float amplitude = 0.5f) => Tone(wave, hz, hz, seconds, amplitude);

    /// <summary>White noise, optionally smoothed by a one-pole low-pass (0 none, towards 1 darker).</summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, float lowPass = 0f, int seed = 1)
    {
        var s = new float[Samples(seconds)];
        uint x = (uint)seed * 2654435761u + 1;
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            y = lowPass <= 0f ? white : y + (white - y) * (1f - lowPass);
            s[i] = amplitude * y;
        }
        return s;
    }

    /// <summary>Shapes the buffer with attack and release ramps (seconds), in place.</summary>
    public static float[] Envelope(float[] s, float attack, float release)
    {
        int a = Samples(attack), r = Samples(release);
        for (int i = 0; i < s.Length; i++)
        {
            float g = 1f;
            if (i < a) g = i / (float)a;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r) g = MathF.Min(g, fromEnd / (float)r);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential decay to about 1/1000 over the buffer, in place (plucks, hits).</summary>
    public static float[] Decay(float[] s, float sharpness = 6.9f)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= MathF.Exp(-sharpness * i / s.Length);
        return s;
    }

    /// <summary>Sums buffers (the result is as long as the longest), clamped to -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>Buffers one after the other.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>
    /// Makes a buffer loop without a click: the last <paramref name="seconds"/> are cross-faded into
    /// the start, and the buffer is shortened by that much.
    /// </summary>
    public static float[] SeamlessLoop(float[] s, float seconds)
    {
        int n = Math.Min(Samples(seconds), s.Length / 2);
        var o = new float[s.Length - n];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            o[i] = o[i] * t + s[o.Length + i] * (1f - t);
        }
        return o;
    }

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    private static float Shape(Wave wave, float p) => wave switch
    {
        Wave.Square => p < 0.5f ? 1f : -1f,
        Wave.Saw => 2f * p - 1f,
        Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        _ => MathF.Sin(2f * MathF.PI * p),
    };
}

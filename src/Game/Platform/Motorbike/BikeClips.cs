using Slipstream.Engine.Audio;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// The run's sounds, made from simple waveforms so the run has sound without recorded files.
/// Built once per process; clips are immutable and shared by every scene.
/// </summary>
public static class BikeClips
{
    private const int Rate = 22050;

    /// <summary>Engine hum: a one-second loop of a low pulse with harmonics (whole cycles, so it loops cleanly).</summary>
    public static AudioClip Engine { get; } = Make("Engine", 1f, (t, _) =>
        0.35f * Pulse(t * 60f) + 0.2f * MathF.Sin(t * 120f * MathF.Tau) + 0.1f * MathF.Sin(t * 240f * MathF.Tau));

    /// <summary>A rushing whoosh for a pass award.</summary>
    public static AudioClip Wind { get; } = Make("Wind", 0.6f, (t, n) => n * 0.6f * MathF.Sin(MathF.PI * t / 0.6f));

    /// <summary>The countdown warning: a short high beep, then silence, looped.</summary>
    public static AudioClip TimeDown { get; } = Make("TimeDown", 0.5f, (t, _) => t < 0.12f ? 0.5f * MathF.Sin(t * 880f * MathF.Tau) : 0f);

    /// <summary>A thump for any contact.</summary>
    public static AudioClip Collision { get; } = Make("Collision", 0.25f, (t, n) => (n * 0.6f + 0.4f * MathF.Sin(t * 70f * MathF.Tau)) * MathF.Exp(-t * 14f));

    /// <summary>A falling tone for a crash.</summary>
    public static AudioClip Dead { get; } = Make("Dead", 0.9f, (t, n) =>
        (0.5f * MathF.Sin(MathF.Tau * (300f * t - 140f * t * t)) + 0.3f * n) * (1f - t / 0.9f));

    private static float Pulse(float cycles) => (cycles - MathF.Floor(cycles)) < 0.3f ? 1f : -0.4f;

    private static AudioClip Make(string name, float seconds, Func<float, float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        uint noise = 2463534242u;
        for (int i = 0; i < samples.Length; i++)
        {
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFF) / 32767.5f - 1f;
            samples[i] = Math.Clamp(wave(i / (float)Rate, n), -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }
}

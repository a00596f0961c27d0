using Slipstream.Engine.Audio;

namespace Slipstream.Game.Menu;

/// <summary>
/// Small synthesised stand-ins for the menu's sounds (click, coin sounds, the menu music loop),
/// made once per process. Pure functions of their parameters, so every run sounds the same.
/// </summary>
public static class MenuClips
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> Click = new(() => Tone("ButtonClick", 0.05f, 1400f, 0.5f, 60f));
    private static readonly Lazy<AudioClip> CoinPop = new(() => Sweep("CoinPop", 0.12f, 900f, 1800f, 0.4f));
    private static readonly Lazy<AudioClip> CoinPick = new(() => Sweep("CoinPick", 0.15f, 1320f, 1980f, 0.4f));
    private static readonly Lazy<AudioClip> CoinsCollect = new(() => Tone("CoinsCollect", 0.08f, 2200f, 0.35f, 30f));
    private static readonly Lazy<AudioClip> Music = new(MakeMusicLoop);

    public static AudioClip ButtonClick => Click.Value;
    public static AudioClip CoinPopClip => CoinPop.Value;
    public static AudioClip CoinPickClip => CoinPick.Value;
    public static AudioClip CoinsCollectClip => CoinsCollect.Value;
    public static AudioClip MenuMusic => Music.Value;

    /// <summary>A sine tone with an exponential decay.</summary>
    public static AudioClip Tone(string name, float seconds, float hz, float gain, float decayPerSecond)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = gain * MathF.Exp(-decayPerSecond * t) * MathF.Sin(2f * MathF.PI * hz * t);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A rising chirp that fades out: the coin sounds.</summary>
    public static AudioClip Sweep(string name, float seconds, float fromHz, float toHz, float gain)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * k) / Rate;
            s[i] = gain * (1f - k) * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>An eight-second loop: a bass line and an arpeggio over four chords.</summary>
    private static AudioClip MakeMusicLoop()
    {
        const float beat = 0.25f;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        var n = (int)(8f * Rate);
        var s = new float[n];
        int perNote = (int)(beat * Rate);
        for (int i = 0; i < n; i++)
        {
            int step = i / perNote;
            var chord = chords[(step / 8) % chords.Length];
            float tn = (i % perNote) / (float)Rate;
            float t = i / (float)Rate;
            float arp = Hz(chord[step % 3] + 12);
            float bass = Hz(chord[0] - 12);
            float env = MathF.Exp(-6f * tn);
            // Odd harmonics give the lead a soft square-ish edge without aliasing at this rate.
            float lead = MathF.Sin(2f * MathF.PI * arp * t) + 0.3f * MathF.Sin(6f * MathF.PI * arp * t);
            s[i] = 0.18f * env * lead + 0.22f * MathF.Sin(2f * MathF.PI * bass * t);
        }
        return new AudioClip("MenuMusic", s, Rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

using Slipstream.Engine.Audio;
using static Slipstream.Engine.Audio.Synth;

namespace Slipstream.Game.Audio;

/// <summary>
/// The game's sounds, made by code: the bike's engine and the wind (loops), collision and crash hits,
/// the countdown warning beep, the button click, the coin sounds and the menu music loop. Each clip is
/// built once on first use and shared.
/// </summary>
public static class GameClips
{
    private static readonly Lazy<AudioClip> _engine = new(() => Clip("Engine", SeamlessLoop(Mix(
        Tone(Wave.Saw, 55f, 1.05f, 0.30f),
        Tone(Wave.Square, 110f, 1.05f, 0.10f),
        Noise(1.05f, 0.08f, 0.9f, seed: 2)), 0.05f)));

    private static readonly Lazy<AudioClip> _wind = new(() => Clip("Wind", SeamlessLoop(Noise(2.1f, 0.35f, 0.97f, seed: 3), 0.1f)));

    private static readonly Lazy<AudioClip> _collision = new(() => Clip("Collision", Decay(Mix(
        Noise(0.25f, 0.6f, 0.6f, seed: 4),
        Tone(Wave.Sine, 160f, 60f, 0.25f, 0.5f)), 8f)));

    private static readonly Lazy<AudioClip> _crash = new(() => Clip("Crash", Decay(Mix(
        Noise(0.9f, 0.8f, 0.3f, seed: 5),
        Tone(Wave.Saw, 90f, 30f, 0.9f, 0.4f)), 5f)));

    private static readonly Lazy<AudioClip> _countdownWarning = new(() => Clip("CountdownWarning",
        Envelope(Tone(Wave.Square, 880f, 0.18f, 0.25f), 0.005f, 0.03f)));

    private static readonly Lazy<AudioClip> _buttonClick = new(() => Clip("ButtonClick",
        Decay(Tone(Wave.Triangle, 1400f, 900f, 0.06f, 0.5f), 6f)));

    private static readonly Lazy<AudioClip> _coinPop = new(() => Clip("CoinPop", Concat(
        Envelope(Tone(Wave.Square, 988f, 0.07f, 0.25f), 0.002f, 0.01f),
        Decay(Tone(Wave.Square, 1319f, 0.22f, 0.25f), 5f))));

    private static readonly Lazy<AudioClip> _coinPick = new(() => Clip("CoinPick",
        Decay(Tone(Wave.Sine, 1200f, 1800f, 0.15f, 0.5f), 4f)));

    private static readonly Lazy<AudioClip> _coinsCollect = new(() => Clip("CoinsCollect", Concat(
        Decay(Tone(Wave.Triangle, 1047f, 0.08f, 0.4f), 4f),
        Decay(Tone(Wave.Triangle, 1319f, 0.08f, 0.4f), 4f),
        Decay(Tone(Wave.Triangle, 1568f, 0.14f, 0.4f), 4f))));

    private static readonly Lazy<AudioClip> _music = new(() => Clip("Music", Music()));

    public static AudioClip Engine => _engine.Value;
    public static AudioClip Wind => _wind.Value;
    public static AudioClip Collision => _collision.Value;
    public static AudioClip Crash => _crash.Value;
    public static AudioClip CountdownWarning => _countdownWarning.Value;
    public static AudioClip ButtonClick => _buttonClick.Value;
    public static AudioClip CoinPop => _coinPop.Value;
    public static AudioClip CoinPick => _coinPick.Value;
    public static AudioClip CoinsCollect => _coinsCollect.Value;
    /// <summary>An eight-second loop: a bass line and a plucked arpeggio over four chords.</summary>
    public static AudioClip MusicLoop => _music.Value;

    private static float[] Music()
    {
        // A minor, F, C, G: one bar each, four eighth notes of arpeggio over a held bass note.
        float[][] chords = { new[] { 220f, 261.6f, 329.6f }, new[] { 174.6f, 220f, 261.6f }, new[] { 261.6f, 329.6f, 392f }, new[] { 196f, 246.9f, 293.7f } };
        const float bar = 2f, step = bar / 8f;
        var bars = new List<float[]>();
        foreach (var c in chords)
        {
            var bass = Envelope(Tone(Wave.Triangle, c[0] / 2f, bar, 0.28f), 0.01f, 0.05f);
            var notes = new List<float[]>();
            for (int i = 0; i < 8; i++) notes.Add(Decay(Tone(Wave.Square, c[i % 3] * 2f, step, 0.08f), 4f));
            bars.Add(Mix(bass, Concat(notes.ToArray())));
        }
        return Concat(bars.ToArray());
    }

    /// <summary>Every clip, for tests and for warming them up before a run.</summary>
    public static IReadOnlyList<AudioClip> All => new[]
    {
        Engine, Wind, Collision, Crash, CountdownWarning, ButtonClick, CoinPop, CoinPick, CoinsCollect, MusicLoop,
    };
}

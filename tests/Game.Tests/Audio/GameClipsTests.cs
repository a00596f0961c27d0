/*
 * Checks the game's audio clips for ten distinct names, a common sample rate, sane length and
 * level, and that a clip is the same object each time it is asked for.
 */
using Slipstream.Engine.Audio;
using Slipstream.Game.Audio;

namespace Slipstream.Game.Tests.Audio;

public class GameClipsTests
{
    [Fact]
    public void Every_clip_is_audible_and_within_full_scale()
    {
        Assert.Equal(10, GameClips.All.Select(c => c.Name).Distinct().Count());
        foreach (var clip in GameClips.All)
        {
            Assert.Equal(Synth.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.05f, 10f);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            // The peak is taken over absolute values, so a swing below zero counts as sound too.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, clip.Name + " is silent");
        }
    }

    [Fact]
    public void Clips_are_built_once_and_shared()
    {
        Assert.Same(GameClips.Engine, GameClips.Engine);
        Assert.Same(GameClips.MusicLoop, GameClips.MusicLoop);
    }

    [Fact]
    public void The_music_loop_is_four_bars_of_two_seconds()
    {
        Assert.Equal(8f, GameClips.MusicLoop.Length, 2);
    }
}

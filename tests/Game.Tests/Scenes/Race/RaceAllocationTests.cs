using Slipstream.Game.Race;
using Slipstream.Game.Scenes;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Scenes.Race;

public class RaceAllocationTests
{
    /// <summary>
    /// The race in its steady state, as the race benchmark measures it: the autopilot driving one
    /// way, 80 seconds in, when all 18 vehicles of the pool cycle past the road's triggers, with the
    /// near misses, the road loop and the HUD. A second of frames makes no garbage.
    /// </summary>
    [Theory]
    [InlineData(RaceModeController.OneWay)]
    [InlineData(RaceModeController.TwoWay)]
    public void The_race_allocates_nothing_per_frame(int mode)
    {
        using var e = new TestEngine(seed: 7, settings: s =>
        {
            s.Set("autopilot", "true");
            s.Set("raceMode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        GameScenes.Register(e.Runtime);
        e.Runtime.Scenes.LoadImmediately(GameScenes.Race);
        e.Seconds(80);
        var pool = e.Runtime.FindObjectOfType<ZR_TrafficPooling>()!;
        int realigned = pool.realignCount;

        long least = Allocations.LeastPerRound(() => e.Frames(60), maxRounds: 50);

        Assert.Equal(0, least);
        Assert.True(pool.realignCount > realigned, "the pool stood still while measured");
    }
}

using Slipstream.Game.Progress.Achievements;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Garage;

public class GarageAllocationTests
{
    /// <summary>
    /// The garage standing open: the turntable, the upgrades panel looking at the chosen bike every
    /// few frames and the achievements tracker looking at the bikes owned and the wallet twice a
    /// second. Once warmed up, a second of frames makes no garbage.
    /// </summary>
    [Fact]
    public void The_open_garage_allocates_nothing_per_frame()
    {
        using var te = GameEngines.InScene(GameScenes.Garage);
        Assert.NotNull(te.Runtime.FindObjectOfType<AchievementTracker>());
        te.Frames(600);
        long least = Allocations.LeastPerRound(() => te.Frames(60), maxRounds: 50);
        Assert.Equal(0, least);
    }
}

/*
 * Builds the model showcase in each listed pose and runs ten seconds of frames, checking for
 * logged errors and for a player that has left the road.
 */
using Slipstream.TestKit;
using Slipstream.Game.Scenes.Showcase;

namespace Slipstream.Game.Tests.Scenes.Showcase;

public class ModelShowcaseTests
{
    [Theory]
    [InlineData(ShowcasePose.Riding)]
    [InlineData(ShowcasePose.Leaning)]
    [InlineData(ShowcasePose.Wheelie)]
    [InlineData(ShowcasePose.Fallen)]
    [InlineData(ShowcasePose.Traffic)]
    public void Every_pose_runs_for_ten_seconds_without_errors_and_stays_on_the_road(ShowcasePose pose)
    {
        using var engine = new TestEngine();
        engine.LoadScene("Models", rt => ModelShowcase.Build(rt, pose));

        engine.Seconds(10);

        Assert.Empty(engine.Recorder.Errors);
        var player = engine.Runtime.FindWithTag("Player")!;
        Assert.InRange(player.Transform.Position.Z, -1f, 160f);
        // Below -0.01 the player would have sunk into the road; above 0.5 it would have left the
        // ground.
        Assert.InRange(player.Transform.Position.Y, -0.01f, 0.5f);
    }
}

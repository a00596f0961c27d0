using Slipstream.Engine.Input;
using Slipstream.Engine.Replays;
using Slipstream.Services.Leaderboards;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Upgrades;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>Upgrades on the leaderboards: the server rides an upgraded car as the player did, and an upgrade edited into the header is refused.</summary>
public class UpgradeVerificationTests
{
    private static readonly string Player = Rides.PlayerId(91);

    /// <summary>A bomb race in a car with every upgrade at level 2: full throttle until the bomb arms, then the brake.</summary>
    private static byte[] UpgradedBombRace()
    {
        Slipstream.Game.Ads.AdProcessState.Isolate();
        using var te = new TestEngine();
        var rt = te.Runtime;
        GameScenes.Register(rt);
        rt.Prefs.SetInt(PrefKeys.RaceMode.Text, RaceModeController.Bomb);
        rt.Prefs.SetString(PrefKeys.PlayerId.Text, Player);
        foreach (var kind in UpgradeTable.Kinds) rt.Prefs.SetInt(PrefKeys.CarUpgrade(0, kind).Text, 2);
        rt.Scenes.LoadImmediately(GameScenes.Race);
        var race = rt.FindObjectOfType<RaceModeController>()!;
        for (int f = 0; f < 5000 && !race.raceOver; f++)
        {
            if (!race.bombArmed) te.Input.Press(KeyCode.W);
            else { te.Input.Release(KeyCode.W); te.Input.Press(KeyCode.S); }
            te.Frames(1);
        }
        Assert.True(race.raceOver, "the bomb race ended");
        return ReplayFile.Write(RunRecording.Of(rt)!.Last!);
    }

    [Fact]
    public void An_upgraded_cars_race_is_verified_and_one_with_its_levels_edited_is_refused()
    {
        var honest = UpgradedBombRace();
        var verifier = new ReplayVerifier(new LeaderboardOptions());
        var v = verifier.Verify(honest, Player);
        Assert.True(v.Verified, v.Reason);
        Assert.Equal(ReplayEdits.Claimed(honest), v.Figures);

        // The engine's level raised in the header: the car the server rides is not the one that was driven.
        var edited = ReplayEdits.Header(honest, h =>
        {
            var key = PrefKeys.CarUpgrade(0, UpgradeKind.Engine).Text;
            h.Stored.RemoveAll(kv => kv.Key == key);
            h.Stored.Add(new(key, Slipstream.Engine.Persistence.PrefValue.Of(4)));
            h.Stored.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        });
        var refused = verifier.Verify(edited, Player);
        Assert.False(refused.Verified);
        Assert.True(refused.Reason!.Contains("differ") || refused.Reason.Contains("does not end"), refused.Reason);
    }
}

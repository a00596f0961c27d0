using Slipstream.Engine.Core;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Replays;
using Xunit.Abstractions;
using Slipstream.Game.Catalog;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Replays;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Upgrades;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Upgrades;

/// <summary>Upgrades: their prices rise, buying spends the right balance once per level, and each level changes the ride.</summary>
public class UpgradeTests
{
    private readonly ITestOutputHelper _out;
    public UpgradeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_level_costs_more_than_the_one_before_and_every_vehicle_more_than_the_one_before_it()
    {
        foreach (var prices in new[] { UpgradeTable.BikePrices, UpgradeTable.CarPrices })
            for (int v = 0; v < prices.Length; v++)
            {
                Assert.Equal(UpgradeTable.MaxLevel, prices[v].Length);
                for (int l = 0; l < UpgradeTable.MaxLevel; l++)
                {
                    Assert.True(l == 0 || prices[v][l] > prices[v][l - 1], $"vehicle {v} level {l + 1}");
                    Assert.True(v == 0 || prices[v][l] > prices[v - 1][l], $"vehicle {v} level {l + 1} against the one before");
                }
                Assert.Equal(0, UpgradeTable.PriceOfNext(prices, v, UpgradeTable.MaxLevel));
            }
        Assert.Equal(UpgradeTable.BikePrices.Length, ShopCatalog.Bikes.Count);
        Assert.Equal(UpgradeTable.CarPrices.Length, Slipstream.Game.Race.CarCatalog.Cars.Length);
        // Fitted to the economy: every upgrade of the first bike is under an hour of lane riding (about 6,300 coins a minute).
        Assert.InRange(UpgradeTable.BikePrices[0].Sum() * 4 / 6_300, 20, 60);
    }

    [Theory]
    // stored level, balance, bought?, level after, balance after (bike 1: SPORT, prices 10k 20k 35k 60k)
    [InlineData(0, 10_000, true, 1, 0)]
    [InlineData(0, 9_999, false, 0, 9_999)]
    [InlineData(2, 100_000, true, 3, 65_000)]
    [InlineData(3, 60_000, true, 4, 0)]
    [InlineData(4, 1_000_000, false, 4, 1_000_000)]
    public void Buying_raises_one_level_for_its_price_and_never_past_the_top_or_beyond_the_balance(int level, int coins, bool bought, int after, int balance)
    {
        using var e = new Slipstream.TestKit.TestEngine();
        var p = e.Runtime.Prefs;
        p.SetInt(PrefKeys.Coins, coins);
        p.SetInt(PrefKeys.Currency, 5);
        if (level > 0) p.SetInt(PrefKeys.BikeUpgrade(1, UpgradeKind.Brakes), level);
        var bikes = UpgradeLevels.Bikes(p, e.Log);
        Assert.Equal(bought, bikes.Buy(1, UpgradeKind.Brakes));
        Assert.Equal(after, bikes.Level(1, UpgradeKind.Brakes));
        Assert.Equal(balance, p.GetInt(PrefKeys.Coins));
        Assert.Equal(5, p.GetInt(PrefKeys.Currency));
        // The other kinds and bikes are untouched.
        Assert.Equal(UpgradeSet.None, bikes.Of(0));
        Assert.Equal(0, bikes.Level(1, UpgradeKind.Engine));
    }

    [Fact]
    public void The_cars_upgrades_are_paid_in_cash_and_leave_the_coins_alone()
    {
        using var e = new Slipstream.TestKit.TestEngine();
        var p = e.Runtime.Prefs;
        p.SetInt(PrefKeys.Coins, 1_000_000);
        p.SetInt(PrefKeys.Currency, 130);
        var cars = UpgradeLevels.Cars(p, e.Log);
        Assert.True(cars.Buy(0, UpgradeKind.Engine));
        Assert.False(cars.Buy(0, UpgradeKind.Engine));
        Assert.Equal(80, p.GetInt(PrefKeys.Currency));
        Assert.Equal(1_000_000, p.GetInt(PrefKeys.Coins));
        Assert.Equal(1, cars.Level(0, UpgradeKind.Engine));
        Assert.Equal(0, UpgradeLevels.Bikes(p, e.Log).Level(0, UpgradeKind.Engine));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("9")]
    [InlineData("-1")]
    [InlineData("2.5f")]
    public void A_stored_level_that_is_no_level_is_logged_once_and_rides_as_level_0(string stored)
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, prefs: p =>
        {
            var key = PrefKeys.BikeUpgrade(0, UpgradeKind.Engine);
            if (stored == "text") p.SetString(key, "lots");
            else if (stored.EndsWith('f')) p.SetFloat(key, 2.5f);
            else p.SetInt(key, int.Parse(stored));
            p.SetInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Handling), 2);
        });
        e.Frames(2);
        var bike = e.Runtime.FindObjectOfType<BikeController>()!;
        Assert.Equal(ShopCatalog.Bikes[0].Ride.TopSpeed, bike.maxSpeed);
        Assert.Equal(ShopCatalog.Bikes[0].Ride.Handling * UpgradeTable.Factor(UpgradeKind.Handling, 2), bike.handling, 4);
        UpgradeLevels.Bikes(e.Runtime.Prefs, e.Log).Of(0);
        Assert.Single(e.Recorder.Errors, l => l.Contains("BikeUpgrade0_0", StringComparison.Ordinal));
    }

    /// <summary>What the autopilot rode in a minute: its top speed and its lane changes' mean time, seconds.</summary>
    private (float TopSpeed, double LaneChange, int Changes) RideOnAutopilot(int level, int seed)
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: seed, autopilot: true, prefs: p =>
        {
            foreach (var kind in UpgradeTable.Kinds) p.SetInt(PrefKeys.BikeUpgrade(0, kind), level);
        });
        e.Frames(1);
        var bike = e.Runtime.FindObjectOfType<BikeController>()!;
        var pilot = e.Runtime.FindObjectOfType<BikeAutopilot>()!;
        float top = 0f;
        int target = pilot.targetLane, changes = 0;
        double changing = -1, total = 0;
        for (int f = 0; f < 60 * 60; f++)
        {
            e.Frames(1);
            top = MathF.Max(top, bike.currentSpeed);
            double now = e.Runtime.Time.TimeSinceLevelLoad;
            if (pilot.targetLane != target)
            {
                target = pilot.targetLane;
                changing = now;
            }
            // A change counts from the autopilot's choice of lane to the bike within half a unit of its middle.
            if (changing >= 0 && MathF.Abs(bike.Transform.Position.X - pilot.lanes[target]) < 0.5f)
            {
                total += now - changing;
                changes++;
                changing = -1;
            }
        }
        return (top, changes > 0 ? total / changes : double.NaN, changes);
    }

    [Fact]
    public void On_the_autopilot_a_fully_upgraded_bike_rides_faster_and_changes_lanes_sooner_than_a_bare_one()
    {
        var bare = RideOnAutopilot(0, seed: 5);
        var full = RideOnAutopilot(UpgradeTable.MaxLevel, seed: 5);
        _out.WriteLine($"level 0: top {bare.TopSpeed:0.0} KMH, lane change {bare.LaneChange:0.000} s over {bare.Changes}");
        _out.WriteLine($"level 4: top {full.TopSpeed:0.0} KMH, lane change {full.LaneChange:0.000} s over {full.Changes}");
        Assert.True(bare.Changes >= 5 && full.Changes >= 5, "the autopilot changed lanes");
        Assert.True(full.TopSpeed > bare.TopSpeed * 1.1f, $"top speed {bare.TopSpeed} to {full.TopSpeed}");
        Assert.True(full.LaneChange < bare.LaneChange * 0.92, $"lane change {bare.LaneChange} to {full.LaneChange}");
    }

    [Fact]
    public void A_run_on_an_upgraded_bike_replays_exactly_and_its_replay_carries_the_levels()
    {
        void Upgraded(Prefs p)
        {
            ReplayRig.Drive(p, 0);
            p.SetInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Engine), 4);
            p.SetInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Acceleration), 3);
            p.SetInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Brakes), 2);
            p.SetInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Handling), 1);
        }
        var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed: 3, frames: 900, prefs: Upgraded);
        Assert.Equal(0, ReplayRig.FirstDifference(ride));
        Assert.Equal(ride.Live, ride.Replayed);
        Assert.Equal(4, ride.Replay.Header.StoredInt(PrefKeys.BikeUpgrade(0, UpgradeKind.Engine).Text));

        // The same frames ridden without the levels in the header are another run: the header is what makes it exact.
        var h = ride.Replay.Header;
        var bare = new ReplayHeader
        {
            GameVersion = h.GameVersion, Scene = h.Scene, Seed = h.Seed, RandomState = h.RandomState, Time = h.Time,
            ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight, HeldInput = h.HeldInput, Settings = h.Settings,
            Stored = h.Stored.Where(kv => !kv.Key.StartsWith("BikeUpgrade", StringComparison.Ordinal)).ToList(),
            PoseCheckInterval = h.PoseCheckInterval,
        };
        var r = ride.Replay;
        var stripped = new Replay { Header = bare, FrameData = r.FrameData, FrameCount = r.FrameCount, Seconds = r.Seconds, Claims = r.Claims, PoseChecks = r.PoseChecks, FinalPose = r.FinalPose };
        using var sim = ReplaySimulation.Start(stripped, Slipstream.Game.Scenes.GameScenes.Register);
        var poses = new List<uint>();
        while (sim.Step()) poses.Add(GamePose.Of(sim.Runtime));
        Assert.False(poses.SequenceEqual(ride.LivePoses), "without the levels the replay rides differently");
    }

    [Fact]
    public void On_the_autopilot_a_fully_upgraded_race_car_reaches_a_higher_top_speed()
    {
        float Top(int level)
        {
            using var e = GameEngines.InScene(GameScenes.Race, seed: 4, autopilot: true, prefs: p =>
            {
                p.SetInt(PrefKeys.RaceMode, 0);
                foreach (var kind in UpgradeTable.Kinds) p.SetInt(PrefKeys.CarUpgrade(0, kind), level);
            });
            e.Seconds(60);
            return e.Runtime.FindObjectOfType<Slipstream.Game.Race.CarController>()!.TopSpeedKmh;
        }
        float bare = Top(0), full = Top(UpgradeTable.MaxLevel);
        _out.WriteLine($"race car top speed: level 0 {bare:0.0} KMH, level 4 {full:0.0} KMH");
        Assert.True(full > bare * 1.08f, $"{bare} to {full}");
    }

    [Fact]
    public void A_race_in_an_upgraded_car_replays_exactly()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.Race, seed: 6, frames: 900, prefs: p =>
        {
            p.SetInt(PrefKeys.RaceMode, 1);
            foreach (var kind in UpgradeTable.Kinds) p.SetInt(PrefKeys.CarUpgrade(0, kind), 3);
        });
        Assert.Equal(0, ReplayRig.FirstDifference(ride));
        Assert.Equal(ride.Live, ride.Replayed);
    }

    [Theory]
    // coins, what the garage shows after pressing ENGINE's buy button and saying yes: level, coins, the short window
    [InlineData(5_000, 1, 1_000, false)]
    [InlineData(3_999, 0, 3_999, true)]
    public void The_garage_buys_an_upgrade_after_asking_and_shows_its_bar_and_next_price(int coins, int level, int left, bool shortShown)
    {
        using var e = GameEngines.InScene(GameScenes.Garage);
        e.Frames(2);
        // After the first start's gift of coins.
        e.Runtime.Prefs.SetInt(PrefKeys.Coins, coins);
        e.Frames(1);
        Assert.Equal("+ 4,000", e.Runtime.Find("UpgradeBuy0")!.GetComponentInChildren<Slipstream.Engine.UI.Text>()!.text);
        e.ClickButton("UpgradeBuy0");
        e.Frames(1);
        if (!shortShown)
        {
            Assert.Contains("ENGINE LEVEL 1 FOR 4000 COINS?", e.Runtime.Find("ConfirmText")!.GetComponent<Slipstream.Engine.UI.Text>()!.text);
            Assert.True(e.Runtime.Find("ConfirmPreview") is { ActiveInHierarchy: true }, "the bike's picture");
            Assert.Equal(0, UpgradeLevels.Bikes(e.Runtime.Prefs, e.Log).Level(0, UpgradeKind.Engine));
            e.ClickButton("ConfirmYes");
        }
        e.Frames(2);
        Assert.Equal(level, UpgradeLevels.Bikes(e.Runtime.Prefs, e.Log).Level(0, UpgradeKind.Engine));
        Assert.Equal(left, e.Runtime.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(shortShown, e.Runtime.Find("ShopWindow") is { ActiveInHierarchy: true });
        var bar = e.Runtime.Find("UpgradeBar0_0")!.GetComponent<Slipstream.Engine.UI.Image>()!;
        Assert.Equal(level > 0 ? UpgradePanel.Lit : UpgradePanel.Unlit, bar.color);
        Assert.Equal(level > 0 ? "+ 8,000" : "+ 4,000", e.Runtime.Find("UpgradeBuy0")!.GetComponentInChildren<Slipstream.Engine.UI.Text>()!.text);
    }
}

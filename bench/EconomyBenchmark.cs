using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Input;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;
using Slipstream.Game.Catalog;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Bench;

/// <summary>
/// What riding pays: scripted players (<see cref="ScriptedRider"/>) ride the run headless through
/// the game's input device, on the starting bike and the first road in CHECKPOINT, each style for
/// several seeds, riding again after every run over. It reports coins and crashes per minute of
/// riding, per style (mean, lowest and highest seed), and what the garage costs in minutes at the
/// lane rider's rate. Arguments: minutes per rider (5), seeds (5), styles (all).
/// </summary>
public sealed class EconomyBenchmark : IBenchmark
{
    public string Name => "economy";

    public sealed record Ride(RidingStyle Style, int Seed, double Minutes, int Coins, int Crashes, int Runs)
    {
        public double CoinsPerMinute => Coins / Minutes;
        public double CrashesPerMinute => Crashes / Minutes;
    }

    /// <summary>Rides one scripted player for <paramref name="minutes"/> of game time.</summary>
    public static Ride RideFor(RidingStyle style, int seed, double minutes, int bike = 0)
    {
        var keys = new ManualInputDevice();
        var log = new Log();
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-economy");
        var rt = new EngineRuntime(new EngineServices
        {
            Log = log,
            Settings = new GameSettings(),
            Files = new GameFiles(folder),
            PrefsStore = new MemoryPrefsStore(),
            Random = new RandomSource(seed),
            App = new AppServices(RuntimePlatform.LinuxPlayer, "bench", new RecordingUrlOpener(), log),
            InputDevice = keys,
        });
        try
        {
            GameScenes.Register(rt);
            // A player past the first-run set-up: manual throttle, the starting bike (or the one asked for), the first road.
            rt.Prefs.SetInt(PrefKeys.FirstRun, StoredFlag.Yes);
            rt.Prefs.SetInt(PrefKeys.ThrottleMode, 1);
            rt.Prefs.SetInt(PrefKeys.KeyHintRuns, 99);
            rt.Prefs.SetInt(PrefKeys.SelectedBike, bike);
            rt.Prefs.SetFlag(PrefKeys.Bike[bike], true);
            rt.Scenes.LoadImmediately(GameScenes.GamePlay);
            var rider = new ScriptedRider(rt, keys, style, seed);
            const double step = 1.0 / 60.0;
            int crashes = 0, runs = 1;
            bool wasDown = false;
            GameManager? manager = null;
            double riding = 0;
            while (riding < minutes * 60)
            {
                rider.Drive();
                rt.RunFrames(1, step);
                if (rt.Time.TimeScale > 0f) riding += step;
                var m = rt.FindObjectOfType<GameManager>();
                if (!ReferenceEquals(m, manager)) { if (manager != null) runs++; manager = m; }
                var down = rt.FindObjectOfType<CollisionController>()?.IsDown ?? false;
                if (down && !wasDown) crashes++;
                wasDown = down;
            }
            return new Ride(style, seed, minutes, rt.Prefs.GetInt(PrefKeys.Coins), crashes, runs);
        }
        finally { rt.Dispose(); }
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 5;
        int seeds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 5;
        var styles = args.Length > 2 ? args[2].Split(',').Select(Enum.Parse<RidingStyle>).ToArray() : Enum.GetValues<RidingStyle>();
        int bike = args.Length > 3 && int.TryParse(args[3], out var b) ? b : 0;

        var rides = styles.AsParallel().WithDegreeOfParallelism(Math.Max(1, Math.Min(4, Environment.ProcessorCount / 4)))
            .SelectMany(style => Enumerable.Range(1, seeds).Select(seed => RideFor(style, seed, minutes, bike))).ToList();
        var table = new Dictionary<string, object>();
        foreach (var g in rides.GroupBy(r => r.Style).OrderBy(g => g.Key))
        {
            table[g.Key.ToString()] = new Dictionary<string, object>
            {
                ["coinsPerMinute"] = Math.Round(g.Average(r => r.CoinsPerMinute)),
                ["coinsPerMinuteLowest"] = Math.Round(g.Min(r => r.CoinsPerMinute)),
                ["coinsPerMinuteHighest"] = Math.Round(g.Max(r => r.CoinsPerMinute)),
                ["crashesPerMinute"] = Math.Round(g.Average(r => r.CrashesPerMinute), 2),
                ["runsEnded"] = g.Sum(r => r.Runs - 1),
            };
        }
        var figures = new Dictionary<string, object>
        {
            ["minutesPerRider"] = minutes,
            ["seeds"] = seeds,
            ["bike"] = ShopCatalog.Bikes[bike].Name,
            ["styles"] = table,
        };
        if (table.TryGetValue(nameof(RidingStyle.Lane), out var lane))
        {
            double rate = (double)((Dictionary<string, object>)lane)["coinsPerMinute"];
            int garage = ShopCatalog.Bikes.Sum(i => i.Price) + ShopCatalog.Levels.Sum(i => i.Price) + ShopCatalog.DriveTypes.Sum(i => i.Price);
            figures["garagePrice"] = garage;
            figures["garageMinutesAtLaneRate"] = rate > 0 ? Math.Round(garage / rate) : -1;
        }
        return figures;
    }
}

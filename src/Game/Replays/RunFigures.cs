using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays;

/// <summary>
/// What a ridden run came to, read off its scene: whether it ended, the distance in whole metres (the
/// boards' score), the coins it earned, its crashes, and for a race its near misses and currency. The
/// same figures are claimed in a replay and worked out again by whoever rides it.
/// </summary>
public sealed record RunFigures(bool Ended, long DistanceMetres, long Coins, long Crashes, long NearMisses, long Currency, int Frames)
{
    public const string EndedClaim = "ended", DistanceClaim = "distance", CoinsClaim = "coins", CrashesClaim = "crashes",
        NearMissesClaim = "nearMisses", CurrencyClaim = "currency", FramesClaim = "frames";

    /// <summary>The scenes whose runs are recorded: the motorbike run and the car race.</summary>
    public static bool IsRecorded(string scene) => scene == SceneNames.GamePlay || scene == SceneNames.Race;

    /// <summary>The settings that reach a run (the rest are addresses, ad identifiers and the look).</summary>
    public static readonly string[] SettingKeysRead =
    {
        Engine.Settings.SettingKeys.Autopilot, Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart,
        Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotReckless, Slipstream.Game.Race.RaceModes.Setting,
    };

    /// <summary>The figures of the run in <paramref name="runtime"/> now; <paramref name="startCoins"/> is the balance it started from.</summary>
    public static RunFigures Of(EngineRuntime runtime, int startCoins, int frames)
    {
        if (runtime.Scenes.ActiveSceneName == SceneNames.Race)
        {
            var race = runtime.FindObjectOfType<RaceModeController>(includeInactive: true);
            var car = race?.car ?? runtime.FindObjectOfType<CarController>(includeInactive: true);
            var near = car?.GetComponent<NearMissCounter>();
            var result = race?.resultScreen;
            return new RunFigures(race?.raceOver ?? false, (long)MathF.Floor(car?.distance ?? 0f), 0, car?.crashes ?? 0,
                near?.nearMisses ?? 0, result?.credited ?? 0, frames);
        }
        var manager = runtime.FindObjectOfType<GameManager>(includeInactive: true);
        var bike = runtime.FindObjectOfType<BikeController>(includeInactive: true);
        var rider = runtime.FindObjectOfType<CollisionController>(includeInactive: true);
        long metres = (long)Math.Floor((bike?.distance ?? 0f) * 1000.0 / BikeController.UnitsPerKilometre);
        long coins = (long)(manager?.totalScore ?? startCoins) - startCoins;
        return new RunFigures(manager?.finishMenu is { ActiveSelf: true }, metres, coins, rider?.CrashCount ?? 0, 0, 0, frames);
    }

    /// <summary>The figures a replay claims.</summary>
    public static RunFigures Claimed(Replay replay) => new(
        replay.Claim(EndedClaim) != 0, replay.Claim(DistanceClaim), replay.Claim(CoinsClaim), replay.Claim(CrashesClaim),
        replay.Claim(NearMissesClaim), replay.Claim(CurrencyClaim), (int)replay.Claim(FramesClaim));

    public IEnumerable<KeyValuePair<string, long>> AsClaims()
    {
        yield return new(EndedClaim, Ended ? 1 : 0);
        yield return new(DistanceClaim, DistanceMetres);
        yield return new(CoinsClaim, Coins);
        yield return new(CrashesClaim, Crashes);
        yield return new(NearMissesClaim, NearMisses);
        yield return new(CurrencyClaim, Currency);
        yield return new(FramesClaim, Frames);
    }

    /// <summary>The start balance a replay's run read ("Coins" as stored when it began).</summary>
    public static int StartCoins(ReplayHeader header) => header.StoredInt(PrefKeys.Coins.Text);

    /// <summary>One line for people: "4.21 KM, 1830 coins, 3 crashes".</summary>
    public override string ToString()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var km = (DistanceMetres / 1000.0).ToString("0.00", c);
        string crashes = Crashes == 1 ? "1 crash" : $"{Crashes} crashes";
        return NearMisses > 0 || Currency > 0
            ? $"{km} KM, {NearMisses} near misses, {Currency} currency, {crashes}{(Ended ? "" : " (not ended)")}"
            : $"{km} KM, {Coins} coins, {crashes}{(Ended ? "" : " (not ended)")}";
    }
}

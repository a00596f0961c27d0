using Slipstream.Engine.Input;
using Slipstream.Engine.Replays;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Replays;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>Short runs that end, ridden for real on keys and recorded, to submit: a bomb race braked below its limit, a run steered into the barrier.</summary>
public static class Rides
{
    private static readonly Dictionary<(string, int), byte[]> Made = new();

    /// <summary>A bomb race by <paramref name="player"/>: full throttle until the bomb arms, then the brake; <paramref name="hold"/> frames of extra throttle make each ride its own.</summary>
    public static byte[] BombRace(string player, int hold = 0)
    {
        lock (Made)
            if (Made.TryGetValue((player, hold), out var done)) return done;
        Slipstream.Game.Ads.AdProcessState.Isolate();
        using var te = new TestEngine();
        var rt = te.Runtime;
        GameScenes.Register(rt);
        rt.Prefs.SetInt(PrefKeys.RaceMode.Text, RaceModeController.Bomb);
        rt.Prefs.SetString(PrefKeys.PlayerId.Text, player);
        rt.Scenes.LoadImmediately(GameScenes.Race);
        var race = rt.FindObjectOfType<RaceModeController>()!;
        int afterArmed = 0;
        for (int f = 0; f < 5000 && !race.raceOver; f++)
        {
            if (!race.bombArmed || afterArmed++ < hold) te.Input.Press(KeyCode.W);
            else { te.Input.Release(KeyCode.W); te.Input.Press(KeyCode.S); }
            te.Frames(1);
        }
        if (!race.raceOver) throw new InvalidOperationException("The bomb race did not end.");
        var bytes = ReplayFile.Write(RunRecording.Of(rt)!.Last!);
        lock (Made) Made[(player, hold)] = bytes;
        return bytes;
    }

    /// <summary>A motorbike run (drive type 1, the highway) steered into the right-hand barrier until the last life is gone.</summary>
    public static byte[] BarrierRun(string player)
    {
        Slipstream.Game.Ads.AdProcessState.Isolate();
        using var te = new TestEngine();
        var rt = te.Runtime;
        GameScenes.Register(rt);
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType.Text, 1);
        rt.Prefs.SetString(PrefKeys.PlayerId.Text, player);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        var manager = rt.FindObjectOfType<GameManager>()!;
        te.Input.Press(KeyCode.D);
        for (int f = 0; f < 20000 && manager.finishMenu is not { ActiveSelf: true }; f++) te.Frames(1);
        if (manager.finishMenu is not { ActiveSelf: true }) throw new InvalidOperationException("The run did not end.");
        return ReplayFile.Write(RunRecording.Of(rt)!.Last!);
    }

    public static string PlayerId(int n) => n.ToString("x32");
}

using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Leaderboards;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Run;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The results' WATCH (this run) and LEADERBOARD (its board, in the garage) and the line with the run's rank.</summary>
public static class ResultsReplays
{
    /// <summary>Adds them to a results panel: the buttons at <paramref name="buttonsY"/>, the rank line at <paramref name="rankY"/> (from the centre).</summary>
    public static void Build(UiBuilder b, SceneObject finish, float buttonsY = 180, float rankY = 236)
    {
        var rt = b.Scene.Runtime!;
        var rank = b.Label("Run Rank", finish, Anchor.Center, new Vector2(0, rankY), new Vector2(800, 34), "", 24, b.Style.Coin);
        finish.AddComponent<RunRankLine>().label = rank;
        b.Button("Watch Run", finish, Anchor.Center, new Vector2(-170, buttonsY), new Vector2(300, 56), "WATCH", () => Watch(rt), b.Style.Secondary, 24);
        b.Button("Run Leaderboard", finish, Anchor.Center, new Vector2(170, buttonsY), new Vector2(300, 56), "LEADERBOARD", () => Board(rt), b.Style.Secondary, 24);
    }

    private static void Watch(EngineRuntime rt)
    {
        if (RunRecording.Of(rt)?.Last is { } last) WatchRequest.Open(rt, last, last.Header.Scene == GameScenes.Race ? "THIS RACE" : "THIS RUN", GameScenes.Garage);
    }

    private static void Board(EngineRuntime rt)
    {
        var board = RunRecording.Of(rt)?.Last is { } last ? Boards.Of(last.Header) : null;
        LeaderboardScreen.OpenWhenBack(rt, board ?? Boards.Run(0, 0)!);
        LeaveRun.To(rt, GameScenes.Garage);
    }
}

/*
 * Takes one run from an engine without a service to a ranked place on a real one. Two engines
 * share a data folder one after the other: the first rides offline and leaves the run in its
 * outbox, the second finds it there and sends it. The first must be disposed before the second
 * opens the folder. Frames have to keep running while the test waits for the client, whereas the
 * verdict is awaited on the service itself.
 */
using Slipstream.Engine.Input;
using Slipstream.Engine.Net;
using Slipstream.Services.Leaderboards;
using Slipstream.TestKit;
using Slipstream.Game.Leaderboards;
using Slipstream.Game.Replays;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>The game's side: a finished run waits in the outbox while the service is out of reach, shows on the local board, and is ranked once the service is there.</summary>
public class GameLeaderboardTests
{
    private static void RideToTheEnd(TestEngine te)
    {
        var rt = te.Runtime;
        GameScenes.Register(rt);
        // The preferences are set before the scene is loaded, so the run starts with them. The
        // angle brackets in the name must come back unchanged from the service.
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType.Text, 1);
        rt.Prefs.SetString(PrefKeys.PlayerName.Text, "Offline <Rider>");
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        var manager = rt.FindObjectOfType<GameManager>()!;
        te.Input.Press(KeyCode.D);
        // Holds the key until the finish menu is showing, for at most 20,000 frames. Running out
        // of frames raises no error here; the caller's checks on the recorded run would fail
        // instead.
        for (int f = 0; f < 20000 && manager.finishMenu is not { ActiveSelf: true }; f++) te.Frames(1);
        te.Input.Release(KeyCode.D);
        te.Frames(2);
    }

    [Fact]
    public async Task A_run_ridden_offline_is_on_the_local_board_and_is_ranked_once_the_service_is_reachable()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Kept outside the block, to check that the second engine reads the same player from
            // the folder.
            string player;
            using (var offline = new TestEngine(fileStore: true, dataFolder: folder, settings: s => s.Set("offline", "true")))
            {
                RideToTheEnd(offline);
                var client = LeaderboardClient.Of(offline.Runtime)!;
                player = client.PlayerId;
                // Gives the client time to try sending, so that Waiting below is a settled state
                // and not just the first one.
                offline.Frames(200);
                Assert.False(client.Online);
                Assert.Equal(RunRank.Waiting, client.LastRun!.State);
                Assert.Equal(1, client.OutboxCount);
                var local = client.View("run-d1-l0");
                Assert.NotNull(local.Mine);
                // Rank 0 marks an entry the service has not ranked; after the sync the same run
                // has rank 1.
                Assert.Equal(0, local.Mine!.Rank);
                Assert.Equal(RunFigures.Claimed(RunRecording.Of(offline.Runtime)!.Last!).DistanceMetres, local.Mine.DistanceMetres);
            }

            using var db = BoardDatabases.Create(BoardDatabases.Sqlite);
            await using var service = await GameService.StartAsync("http://127.0.0.1:0", boards: db.Options);
            using var online = new TestEngine(fileStore: true, dataFolder: folder, web: new HttpWebTransport(), ping: new SystemPingTransport(),
                reachability: new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork), settings: s => s.Set("serviceUrl", service.Address));
            // No ride takes place here: the scenes are registered and the client works from what
            // the folder holds.
            GameScenes.Register(online.Runtime);
            var sync = LeaderboardClient.Of(online.Runtime)!;
            Assert.Equal(player, sync.PlayerId);
            // An empty outbox means the service has taken the run, not that it has verified it;
            // that is awaited separately below.
            await Loopback.FramesUntil(online, () => sync.OutboxCount == 0, maxFrames: 2000);
            Assert.Equal("Offline <Rider>", service.Leaderboard!.Store.PlayerName(player));
            var id = SubmissionOf(service.Leaderboard, player);
            await service.Leaderboard.WhenSettled(id).WaitAsync(TimeSpan.FromMinutes(5));
            Assert.Equal(LeaderboardStore.Verified, service.Leaderboard.Store.Status(id)!.State);

            sync.Request("run-d1-l0");
            await Loopback.FramesUntil(online, () => sync.View("run-d1-l0").Online, maxFrames: 2000);
            var board = sync.View("run-d1-l0");
            Assert.Equal(1, board.Mine!.Rank);
            Assert.True(board.Top.Single().Mine);
            Assert.Equal("Offline <Rider>", board.Top.Single().Name);
        }
        finally
        {
            // Pooled SQLite connections can keep a file open, so the pool is cleared before the
            // folder is deleted. A failed delete is passed over, so that it does not hide the
            // test's own result.
            SqlDialect.Sqlite.ClearPool(Path.Combine(folder, "service", "leaderboards.db"));
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Looks the id up in the database, since the client sent the run by itself. The player rode
    /// once, so there is one row; with none, the result would be 0.
    /// </summary>
    private static long SubmissionOf(Leaderboard board, string player)
    {
        using var c = board.Store.Dialect.Open();
        using var cmd = Sql.Command(c, "SELECT id FROM submissions WHERE player_id = @p", null, ("@p", player));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}

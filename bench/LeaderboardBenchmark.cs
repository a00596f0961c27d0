using System.Diagnostics;
using Npgsql;
using Slipstream.Engine.Input;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Replays;
using Slipstream.Services.Leaderboards;
using Slipstream.Game.Race;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Bench;

/// <summary>
/// The leaderboard: replays verified per core-second (a short bomb race and a longer motorbike run, ridden
/// again by the verifier on one thread), and the latency of a board's top 100 and of a player's rank with
/// its neighbours on a board of 1,000,000 entries, on SQLite and on PostgreSQL (the throwaway cluster of
/// scripts/postgres-throwaway.sh, started here when SLIPSTREAM_TEST_POSTGRES names none).
/// Arguments: entries (1000000), queries (400).
/// </summary>
public sealed class LeaderboardBenchmark : IBenchmark
{
    public string Name => "leaderboard";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        int entries = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1_000_000;
        int queries = args.Length > 1 && int.TryParse(args[1], out var q) ? q : 400;
        var result = new Dictionary<string, object>();
        Verification(result);
        foreach (var (k, v) in Boards(new LeaderboardOptions { DataFolder = Path.Combine(Path.GetTempPath(), "slipstream-bench-boards-" + Environment.ProcessId) }, entries, queries))
            result["sqlite." + k] = v;
        using var pg = Throwaway.Start();
        if (pg.Connection != null)
            foreach (var (k, v) in Boards(new LeaderboardOptions { Database = pg.Connection }, entries, queries))
                result["postgres." + k] = v;
        else result["postgres"] = "not measured: " + pg.Problem;
        return result;
    }

    private static void Verification(Dictionary<string, object> result)
    {
        var verifier = new ReplayVerifier(new LeaderboardOptions { VerifyTimeFloor = TimeSpan.FromHours(1) });
        foreach (var (name, file, count) in new[] { ("bombRace", Ride(GameScenes.Race), 60), ("barrierRun", Ride(GameScenes.GamePlay), 30) })
        {
            var replay = ReplayFile.Read(file);
            verifier.Verify(file);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
                if (!verifier.Verify(file).Verified) throw new InvalidOperationException("an honest replay was refused");
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            result[name + ".frames"] = replay.FrameCount;
            result[name + ".seconds"] = Math.Round(replay.Seconds, 1);
            result[name + ".verifiedPerCoreSecond"] = Math.Round(count / cpuSeconds, 1);
            result[name + ".framesPerCoreSecond"] = Math.Round(count * (double)replay.FrameCount / cpuSeconds);
            result[name + ".millisecondsEach"] = Math.Round(wall.Elapsed.TotalMilliseconds / count, 1);
        }
    }

    /// <summary>A short ride that ends: a bomb race braked below its limit, or a run steered into the barrier.</summary>
    private static byte[] Ride(string scene)
    {
        var device = new ManualInputDevice();
        var rt = EngineBenchmark.CreateRuntime(Path.Combine(Path.GetTempPath(), "slipstream-bench-ride"), device);
        GameScenes.Register(rt);
        if (scene == GameScenes.Race) rt.Prefs.SetInt(PrefKeys.RaceMode.Text, RaceModeController.Bomb);
        else rt.Prefs.SetInt(PrefKeys.SelectedDriveType.Text, 1);
        rt.Scenes.LoadImmediately(scene);
        var recording = RunRecording.Of(rt)!;
        var race = rt.FindObjectOfType<RaceModeController>();
        for (int f = 0; f < 20_000 && recording.Last == null; f++)
        {
            device.State.CopyFrom(Keys(race == null ? KeyCode.D : race.bombArmed ? KeyCode.S : KeyCode.W));
            rt.Tick(1.0 / 60.0);
        }
        var bytes = ReplayFile.Write(recording.Last!);
        rt.Dispose();
        return bytes;
    }

    private static InputState Keys(KeyCode key)
    {
        var s = new InputState();
        s.Keys[(int)key] = true;
        return s;
    }

    private static Dictionary<string, object> Boards(LeaderboardOptions options, int entries, int queries)
    {
        var figures = new Dictionary<string, object>();
        using var db = SqlDialect.For(options);
        Migrations.Apply(db);
        var store = new LeaderboardStore(db);
        const string board = "run-d0-l0";
        var fill = Stopwatch.StartNew();
        long have = store.Count(board);
        if (have < entries)
        {
            Fill(db, board, (int)have, entries);
            store.RebuildBuckets(board);
        }
        figures["entries"] = store.Count(board);
        figures["fillSeconds"] = Math.Round(fill.Elapsed.TotalSeconds, 1);
        var random = new Random(7);
        store.Top(board, 100);
        var top = Time(queries, () => store.Top(board, 100));
        var rank = Time(queries, () => store.Player(board, Player(random.Next(entries)), 5));
        figures["top100.p50Ms"] = top.P50;
        figures["top100.p99Ms"] = top.P99;
        figures["rank.p50Ms"] = rank.P50;
        figures["rank.p99Ms"] = rank.P99;
        return figures;
    }

    private static string Player(int i) => i.ToString("x32");

    private static (double P50, double P99) Time(int n, Action query)
    {
        var ms = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            query();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (Math.Round(ms[n / 2], 3), Math.Round(ms[Math.Min(n - 1, (int)(n * 0.99))], 3));
    }

    /// <summary>Players and their entries in bulk: one transaction of prepared inserts on SQLite, binary COPY on PostgreSQL.</summary>
    private static void Fill(SqlDialect db, string board, int from, int to)
    {
        var random = new Random(11);
        using var c = db.Open();
        if (c is NpgsqlConnection pg)
        {
            using (var players = pg.BeginBinaryImport("COPY players (id, name, created_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = from; i < to; i++) { players.StartRow(); players.Write(Player(i)); players.Write("Rider " + i); players.Write(0L); }
                players.Complete();
            }
            using (var rows = pg.BeginBinaryImport("COPY entries (board, player_id, score, coins, submission_id, achieved_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = from; i < to; i++)
                {
                    rows.StartRow(); rows.Write(board); rows.Write(Player(i)); rows.Write((long)random.Next(1, 50_000));
                    rows.Write(0L); rows.Write((long)i); rows.Write((long)i);
                }
                rows.Complete();
            }
            // Apart: VACUUM cannot run inside the implicit transaction of a batch. It also fills the visibility map, so counts read the index alone.
            foreach (var table in new[] { "entries", "players" })
            {
                using var vacuum = Sql.Command(c, "VACUUM ANALYZE " + table);
                vacuum.ExecuteNonQuery();
            }
            return;
        }
        using var tx = c.BeginTransaction();
        using var p = Sql.Command(c, "INSERT INTO players (id, name, created_ms) VALUES (@id, @name, 0)", tx, ("@id", ""), ("@name", ""));
        using var e = Sql.Command(c, "INSERT INTO entries (board, player_id, score, coins, submission_id, achieved_ms) VALUES (@b, @id, @s, 0, @n, @n)", tx,
            ("@b", board), ("@id", ""), ("@s", 0L), ("@n", 0L));
        p.Prepare();
        e.Prepare();
        for (int i = from; i < to; i++)
        {
            p.Parameters["@id"].Value = Player(i);
            p.Parameters["@name"].Value = "Rider " + i;
            p.ExecuteNonQuery();
            e.Parameters["@id"].Value = Player(i);
            e.Parameters["@s"].Value = (long)random.Next(1, 50_000);
            e.Parameters["@n"].Value = (long)i;
            e.ExecuteNonQuery();
        }
        tx.Commit();
        using var analyze = Sql.Command(c, "ANALYZE");
        analyze.ExecuteNonQuery();
    }

    /// <summary>The PostgreSQL to measure: the one SLIPSTREAM_TEST_POSTGRES names, else a throwaway cluster started and stopped here.</summary>
    private sealed class Throwaway : IDisposable
    {
        private string? _folder;
        public string? Connection { get; private set; }
        public string? Problem { get; private set; }

        public static Throwaway Start()
        {
            var t = new Throwaway();
            var given = Environment.GetEnvironmentVariable("SLIPSTREAM_TEST_POSTGRES");
            if (!string.IsNullOrEmpty(given))
            {
                var b = new NpgsqlConnectionStringBuilder(given) { Database = "slipstream_bench" };
                using (var admin = new NpgsqlConnection(given))
                {
                    admin.Open();
                    using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = 'slipstream_bench'", admin);
                    if (exists.ExecuteScalar() == null) new NpgsqlCommand("CREATE DATABASE slipstream_bench", admin).ExecuteNonQuery();
                }
                t.Connection = b.ToString();
                return t;
            }
            var script = Path.Combine(RepoRoot(), "scripts", "postgres-throwaway.sh");
            var run = Process.Start(new ProcessStartInfo("bash", $"\"{script}\" start") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = run.StandardOutput.ReadToEnd().Trim();
            var error = run.StandardError.ReadToEnd();
            run.WaitForExit();
            if (run.ExitCode != 0) { t.Problem = error.Trim(); return t; }
            t._folder = error.Split('\n').FirstOrDefault(l => l.StartsWith("PG_THROWAWAY=", StringComparison.Ordinal))?["PG_THROWAWAY=".Length..];
            t.Connection = output;
            return t;
        }

        private static string RepoRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Slipstream.sln"))) return d.FullName;
            return Directory.GetCurrentDirectory();
        }

        public void Dispose()
        {
            NpgsqlConnection.ClearAllPools();
            if (_folder == null) return;
            var stop = new ProcessStartInfo("bash", $"\"{Path.Combine(RepoRoot(), "scripts", "postgres-throwaway.sh")}\" stop");
            stop.Environment["PG_THROWAWAY"] = _folder;
            Process.Start(stop)!.WaitForExit();
        }
    }
}

using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Slipstream.Services.Leaderboards;

/// <summary>
/// The leaderboard service: players, submissions answered "queued" at once and verified by a bounded
/// pool of workers fed from the queue in the database (so instances over one PostgreSQL share the
/// work), and the boards.
/// </summary>
public sealed class Leaderboard : IAsyncDisposable
{
    public const int NameMaxLength = 20;

    private readonly ConcurrentDictionary<long, TaskCompletionSource> _settled = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _workers = new();
    private readonly Action<string> _log;

    private Leaderboard(LeaderboardOptions options, SqlDialect db, TimeProvider time, Action<string> log)
    {
        Options = options;
        Store = new LeaderboardStore(db);
        Time = time;
        Verifier = new ReplayVerifier(options, time);
        _log = log;
        Instance = Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
    }

    public LeaderboardOptions Options { get; }
    public LeaderboardStore Store { get; }
    public ReplayVerifier Verifier { get; }
    public TimeProvider Time { get; }
    /// <summary>This instance's name in the queue's leases.</summary>
    public string Instance { get; }
    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Opens the database (migrating it) and starts the workers.</summary>
    public static Leaderboard Open(LeaderboardOptions options, Action<string>? log = null, bool startWorkers = true)
    {
        var db = SqlDialect.For(options);
        try { Migrations.Apply(db); }
        catch
        {
            db.Dispose();
            throw;
        }
        var board = new Leaderboard(options, db, options.Time, log ?? (_ => { }));
        board._log($"Leaderboard: {db.Name} ready, {options.Workers} verification workers.");
        if (startWorkers) board.StartWorkers();
        return board;
    }

    /// <summary>Starts the pool of workers (once).</summary>
    public void StartWorkers()
    {
        if (_workers.Count > 0) return;
        for (int i = 0; i < Options.Workers; i++)
        {
            var worker = new VerificationWorker(this, $"{Instance}-{i}");
            _workers.Add(Task.Factory.StartNew(() => worker.Run(_stop.Token), TaskCreationOptions.LongRunning).Unwrap());
        }
    }

    /// <summary>The display name as it will be stored, or null with the reason it is refused.</summary>
    public static (string? Name, string? Reason) CleanName(string? name)
    {
        var n = (name ?? "").Trim();
        if (n.Length == 0) return (null, "a name needs at least one letter");
        if (n.Length > NameMaxLength) return (null, $"a name has at most {NameMaxLength} characters");
        foreach (var ch in n)
            if (char.IsControl(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                    or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse)
                return (null, "a name has letters, digits, spaces and marks only");
        return (n, null);
    }

    /// <summary>A player id: 32 lower-case hex digits (128 random bits made by the game at its first start).</summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsBoard(string? board) =>
        board != null && System.Text.RegularExpressions.Regex.IsMatch(board, "^(run-d[0-3]-l[0-9]{1,2}|race-m[0-3])$");

    /// <summary>Queues a replay for verification (its bytes already bounded by the caller).</summary>
    public (long Id, EnqueueRefusal Refusal) Submit(string player, byte[] replay)
    {
        var digest = Convert.ToHexString(SHA256.HashData(replay)).ToLowerInvariant();
        var result = Store.Enqueue(player, replay, digest, NowMs, Options.SubmissionsPerMinute);
        if (result.Refusal == EnqueueRefusal.None) _wake.Release();
        return result;
    }

    /// <summary>Completes when submission <paramref name="id"/> has been verified or refused by this instance (or at once if it already was).</summary>
    public Task WhenSettled(long id)
    {
        var tcs = _settled.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (Store.Status(id) is { State: LeaderboardStore.Verified or LeaderboardStore.Refused }) tcs.TrySetResult();
        return tcs.Task;
    }

    internal void Settled(long id) => _settled.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    internal void Log(string line) => _log(line);

    /// <summary>Waits for new work: a local submission wakes a worker at once, another instance's is found at the next poll.</summary>
    internal Task WaitForWork(CancellationToken stop) => _wake.WaitAsync(Options.IdlePoll, stop);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await Task.WhenAll(_workers).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        Store.Dialect.Dispose();
        _stop.Dispose();
    }
}

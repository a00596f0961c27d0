namespace Slipstream.Services.Leaderboards;

/// <summary>
/// One of the bounded pool of workers: takes the oldest queued submission with a lease, rides it again,
/// and records the verdict (only while the lease is still its own). A replay that makes the worker
/// fail is given up after a few attempts; a stopped instance's leases run out and another takes over.
/// </summary>
internal sealed class VerificationWorker
{
    private readonly Leaderboard _board;
    private readonly string _name;

    public VerificationWorker(Leaderboard board, string name)
    {
        _board = board;
        _name = name;
    }

    public async Task Run(CancellationToken stop)
    {
        // The game's class-wide values are kept apart per flow of control: riding a replay here never touches another's.
        Slipstream.Game.Ads.AdProcessState.Isolate();
        Slipstream.Game.Promo.PromoProcessState.Isolate();
        while (!stop.IsCancellationRequested)
        {
            ClaimedSubmission? job;
            try
            {
                long now = _board.NowMs;
                job = _board.Store.ClaimNext(_name, now, now + (long)_board.Options.Lease.TotalMilliseconds);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _board.Log($"Leaderboard: the queue could not be read ({e.Message}); trying again.");
                job = null;
            }
            if (job == null)
            {
                try { await _board.WaitForWork(stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            Process(job);
        }
    }

    private void Process(ClaimedSubmission job)
    {
        Verdict verdict;
        if (job.Attempts > _board.Options.MaxAttempts) verdict = Verdict.Refuse("could not be verified");
        else
        {
            try { verdict = _board.Verifier.Verify(job.Replay, job.PlayerId); }
            catch (Exception e)
            {
                // Left claimed: its lease runs out and it is tried again, up to the attempts allowed.
                _board.Log($"Leaderboard: submission {job.Id} failed its verification ({e.GetType().Name}: {e.Message}).");
                return;
            }
        }
        var f = verdict.Figures;
        bool done;
        try
        {
            done = _board.Store.Complete(job.Id, _name, verdict.Verified, verdict.Board, f?.DistanceMetres ?? 0, f?.Coins ?? 0, verdict.Reason, _board.NowMs);
        }
        catch (Exception e)
        {
            _board.Log($"Leaderboard: the verdict on submission {job.Id} could not be stored ({e.Message}).");
            return;
        }
        if (!done) return;
        if (!verdict.Verified) _board.Log($"Leaderboard: submission {job.Id} from player {job.PlayerId} refused: {verdict.Reason}.");
        _board.Settled(job.Id);
    }
}

/*
 * Polls the leaderboard client about four times a second, on unscaled time so a paused or slowed
 * game does not hold it up, and rewrites one label from the last run's state. With no client or no
 * run yet, the label is blanked.
 */
using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Replays;

namespace Slipstream.Game.Leaderboards;

/// <summary>The results' line about the run's rank: waiting to be sent, being verified, its rank, why it was refused, or offline.</summary>
public sealed class RunRankLine : Component
{
    public Text? label;
    private float _untilRefresh;

    protected override void Update()
    {
        if (label == null) return;
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh > 0f) return;
        _untilRefresh = 0.25f;
        var client = LeaderboardClient.Of(Runtime);
        var run = client?.LastRun;
        if (client == null || run == null) { label.text = ""; return; }
        var where = Boards.Title(run.Board);
        // The guarded arm must stay first: a verified run with rank 12 reads "RANK #12 ON ...",
        // while rank 0 falls to the fetching text.
        label.text = run.State switch
        {
            RunRank.Verified when run.Rank > 0 => $"RANK #{run.Rank.ToString(CultureInfo.InvariantCulture)} ON {where}",
            RunRank.Verified => "VERIFIED: FETCHING YOUR RANK...",
            RunRank.Queued => "VERIFYING YOUR RUN...",
            RunRank.Refused => "NOT RANKED: " + (run.Reason ?? "refused").ToUpperInvariant(),
            _ when client.Online == false => "OFFLINE: RANKED WHEN THE SERVICE IS REACHABLE",
            _ => "SENDING YOUR RUN...",
        };
    }
}

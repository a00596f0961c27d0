/*
 * Turns HTTP requests into calls on one Leaderboard, and its results into JSON or an HTML page.
 * Map registers the handlers, which capture that board and keep no state between requests;
 * GameService calls it before the app starts. A replay is size-checked, read by the verifier and
 * queued by Submit, and the client then follows the returned id through the submission's status
 * path while workers verify it. Player ids and board names are checked before the store is asked
 * about them, and refusals mostly go through Problem.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Slipstream.Game.Replays;

namespace Slipstream.Services.Leaderboards;

/// <summary>
/// The leaderboard's paths: a player's name, a replay's submission (answered "queued") and its state,
/// a board's top entries, a player's best with rank and neighbours, and a board as a page (names escaped).
/// </summary>
public static class LeaderboardRoutes
{
    public const string Root = "/leaderboards";
    /// <summary>
    /// Serves as the default for a missing top, the ceiling for a larger one, and the number of
    /// rows on the HTML page.
    /// </summary>
    public const int TopMax = 100;
    public const int AroundCount = 5;

    public static void Map(WebApplication app, Leaderboard board)
    {
        app.MapPut(Root + "/players/{id}", async (string id, HttpRequest request) =>
        {
            if (!Leaderboard.IsPlayerId(id)) return Problem(400, "a player id is 32 hex digits");
            string? name;
            // A body over 4096 bytes is cut there, so its JSON normally no longer parses and the
            // answer is 400.
            var body = await ReadAtMost(request.Body, 4096).ConfigureAwait(false);
            try
            {
                using var doc = JsonDocument.Parse(body);
                name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString() : null;
            }
            catch (JsonException) { return Problem(400, "the body is not a JSON object with a name"); }
            // A missing or non-string name arrives as null, which CleanName treats as empty and
            // refuses with a reason.
            var (clean, why) = Leaderboard.CleanName(name);
            if (clean == null) return Problem(400, why!);
            board.Store.UpsertPlayer(id, clean, board.NowMs);
            return Results.Json(new { id, name = clean });
        });

        app.MapPost(Root + "/submissions", async (string? player, HttpRequest request) =>
        {
            if (!Leaderboard.IsPlayerId(player)) return Problem(400, "a player id is 32 hex digits");
            int max = board.Options.MaxReplayBytes;
            // A chunked request has no ContentLength, and null > max is false, so the length must
            // be checked again after reading.
            if (request.ContentLength > max) return Problem(413, $"a replay has at most {max} bytes");
            // The one extra byte reveals an oversized body: with max 262144, reading 262145 bytes
            // proves it too long, while stopping at max would pass off a cut replay as whole.
            var bytes = await ReadAtMost(request.Body, max + 1).ConfigureAwait(false);
            if (bytes.Length > max) return Problem(413, $"a replay has at most {max} bytes");
            // Reading comes before Submit, so bytes the verifier rejects are never queued.
            var (replay, why) = board.Verifier.Read(bytes);
            if (replay == null) return Problem(400, "not a replay this service rides: " + why);
            var (id, refusal) = board.Submit(player!, bytes);
            // The last arm stands for None; a new refusal value needs its own arm, or it would be
            // answered 202 as queued.
            return refusal switch
            {
                EnqueueRefusal.UnknownPlayer => Problem(404, "no such player; choose a name first"),
                EnqueueRefusal.TooMany => Problem(429, $"at most {board.Options.SubmissionsPerMinute} submissions a minute"),
                EnqueueRefusal.Duplicate => Problem(409, "this replay was submitted before"),
                _ => Results.Json(new { id, status = LeaderboardStore.Queued }, statusCode: 202),
            };
        });

        app.MapGet(Root + "/submissions/{id:long}", async (long id, double? wait) =>
        {
            var status = board.Store.Status(id);
            if (status == null) return Problem(404, "no such submission");
            if (wait is > 0 && status.State is LeaderboardStore.Queued or LeaderboardStore.Verifying)
            {
                // A long poll: answered as soon as this instance settles it, else when the wait is up.
                var settled = board.WhenSettled(id);
                // A wait of 5 holds the request up to 5 seconds, one of 120 only 30. WhenSettled
                // checks the store after registering, so a submission settled since the first read
                // still ends the wait at once.
                await Task.WhenAny(settled, Task.Delay(TimeSpan.FromSeconds(Math.Min(wait.Value, 30)))).ConfigureAwait(false);
                // Read again whichever task finished: another instance may have settled it without
                // completing this task, and after a timeout it may still be queued.
                status = board.Store.Status(id)!;
            }
            return Results.Json(new { id, status = status.State, board = status.Board, score = status.Score, reason = status.Reason });
        });

        app.MapGet(Root + "/boards/{name}", (string name, int? top) =>
        {
            if (!Leaderboard.IsBoard(name)) return Problem(404, "no such board");
            // No top gives 100, 0 gives 1 and 500 gives 100.
            var entries = board.Store.Top(name, Math.Clamp(top ?? TopMax, 1, TopMax));
            return Results.Json(new { board = name, title = Boards.Title(name), entries = entries.Select(Json) });
        });

        app.MapGet(Root + "/boards/{name}/players/{id}", (string name, string id) =>
        {
            if (!Leaderboard.IsBoard(name)) return Problem(404, "no such board");
            if (!Leaderboard.IsPlayerId(id)) return Problem(400, "a player id is 32 hex digits");
            var found = board.Store.Player(name, id, AroundCount);
            if (found == null) return Problem(404, "no entry on this board yet");
            return Results.Json(new { board = name, best = Json(found.Value.Best), around = found.Value.Around.Select(Json) });
        });

        app.MapGet(Root + "/boards/{name}/page", (string name) =>
        {
            if (!Leaderboard.IsBoard(name)) return Results.NotFound();
            return Results.Content(Page(name, board.Store.Top(name, TopMax)), "text/html; charset=utf-8");
        });
    }

    private static object Json(BoardEntry e) => new { rank = e.Rank, player = e.PlayerId, name = e.Name, score = e.Score, coins = e.Coins };

    private static IResult Problem(int status, string why) => Results.Json(new { error = why }, statusCode: status);

    /// <summary>The board as a page: every name goes through the HTML encoder, so a name is only ever text.</summary>
    public static string Page(string board, IReadOnlyList<BoardEntry> entries)
    {
        // The invariant culture keeps the decimal point the same whatever the server's locale: a
        // score of 1500 shows as 1.50 KM.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(Routes.Encode(Boards.Title(board)))
          .Append("</title></head><body><h1>").Append(Routes.Encode(Boards.Title(board))).Append("</h1><table><tr><th>#</th><th>Rider</th><th>Distance</th></tr>");
        foreach (var e in entries)
            sb.Append("<tr><td>").Append(e.Rank.ToString(inv)).Append("</td><td>").Append(Routes.Encode(e.Name)).Append("</td><td>")
              .Append((e.Score / 1000.0).ToString("0.00", inv)).Append(" KM</td></tr>");
        return sb.Append("</table></body></html>").ToString();
    }

    /// <summary>
    /// Returns at most max bytes with no sign that more followed, so a caller that cares must ask
    /// for one beyond its limit.
    /// </summary>
    private static async Task<byte[]> ReadAtMost(Stream body, int max)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        // Each read asks for no more than the room left: for 262145 bytes, sixteen full buffers
        // make 262144 and the next read asks for 1. A read of 0 is the end of the body.
        while (ms.Length < max && (n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, max - ms.Length))).ConfigureAwait(false)) > 0)
            ms.Write(buffer, 0, n);
        return ms.ToArray();
    }
}

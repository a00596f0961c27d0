using System.Text.Json;

namespace Slipstream.Game.Leaderboards;

/// <summary>One line of a board as the game shows it.</summary>
public sealed record BoardRow(long Rank, string Name, long DistanceMetres, bool Mine);

/// <summary>A board as last known: its top rows and the player's own line, online or from the kept copy.</summary>
public sealed record BoardView(string Board, IReadOnlyList<BoardRow> Top, BoardRow? Mine, bool Online, string Note)
{
    /// <summary>Reads the service's answers (its top entries and the player's entry, either may be missing); null when they are not what it sends.</summary>
    public static BoardView? Parse(string board, string? topJson, string? mineJson, string playerId, bool online, string note)
    {
        try
        {
            var top = new List<BoardRow>();
            if (topJson != null)
            {
                using var doc = JsonDocument.Parse(topJson);
                foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
                    top.Add(Row(e, playerId));
            }
            BoardRow? mine = null;
            if (mineJson != null)
            {
                using var doc = JsonDocument.Parse(mineJson);
                mine = Row(doc.RootElement.GetProperty("best"), playerId);
            }
            return new BoardView(board, top, mine, online, note);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static BoardRow Row(JsonElement e, string playerId) => new(
        e.GetProperty("rank").GetInt64(), PlayerIdentity.Shown(e.GetProperty("name").GetString() ?? ""),
        e.GetProperty("score").GetInt64(), e.GetProperty("player").GetString() == playerId);
}

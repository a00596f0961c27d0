using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Replays;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress;

/// <summary>
/// The RECORDS screen: the records of one board (a drive type and road, or a race mode) at a time,
/// with &lt; and &gt; to go through the boards; it opens on the board chosen now.
/// </summary>
public sealed class RecordsScreen : Component
{
    public SceneObject? panel;
    public Text? boardText;
    /// <summary>Per record kind, the value's label.</summary>
    public Text[] valueTexts = Array.Empty<Text>();
    public int boardIndex;

    public static readonly string[] BoardList = Boards.All().ToArray();

    public string Board => BoardList[boardIndex];

    /// <summary>Opens on <paramref name="board"/> (the first board when it is none of them).</summary>
    public void Open(string board)
    {
        boardIndex = Math.Max(0, Array.IndexOf(BoardList, board));
        panel?.SetActive(true);
        Refresh();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>The next (1) or previous (-1) board, round the list.</summary>
    public void Next(int step)
    {
        boardIndex = ((boardIndex + step) % BoardList.Length + BoardList.Length) % BoardList.Length;
        Refresh();
    }

    public void Refresh()
    {
        var book = new RecordBook(Prefs, Runtime.Log);
        if (boardText != null) boardText.text = Boards.Title(Board);
        bool race = Board.StartsWith("race", StringComparison.Ordinal);
        for (int i = 0; i < valueTexts.Length && i < RecordBook.Kinds.Length; i++)
        {
            var kind = RecordBook.Kinds[i];
            // A car does not wheelie: that record is the motorbike's only.
            valueTexts[i].text = race && kind == RecordKind.Wheelie ? "-" : RecordBook.Text(kind, book.Best(Board, kind));
        }
    }
}

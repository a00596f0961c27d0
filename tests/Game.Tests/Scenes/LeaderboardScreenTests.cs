/*
 * Plays through the garage's leaderboard window by button and key, in one long sequence where each
 * part starts from the state the last one left. Tap turns a key into a press and a release with a
 * frame after each, and TextOf reads labels by object name. Forty frames are run after opening,
 * paging or naming, so that the board can settle before its text is read.
 */
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.Game.Leaderboards;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>The garage's LEADERBOARD on the keyboard: walking the boards, the name typed in, Escape closing the top window first.</summary>
public class LeaderboardScreenTests
{
    private static string TextOf(Slipstream.TestKit.TestEngine te, string name) => te.Runtime.Find(name)!.GetComponent<Text>()!.text;

    private static void Tap(Slipstream.TestKit.TestEngine te, KeyCode key)
    {
        te.Input.Press(key);
        te.Frames(1);
        te.Input.Release(key);
        te.Frames(1);
    }

    [Fact]
    public void The_board_walks_through_every_board_and_a_typed_name_is_kept_and_shown()
    {
        using var te = GameEngines.InScene(GameScenes.Garage);
        te.Frames(5);
        te.ClickButton("LeaderboardButton");
        te.Frames(40);
        var screen = te.Runtime.FindObjectOfType<LeaderboardScreen>()!;
        Assert.True(screen.panel!.ActiveSelf);
        Assert.Equal("< HIGHWAY - CHECKPOINT >", TextOf(te, "BoardTitle"));
        Assert.Equal("YOU: NO RUN ON THIS BOARD YET", TextOf(te, "BoardMine"));
        Assert.StartsWith("OFFLINE", TextOf(te, "BoardStatus"));
        Assert.StartsWith("NAME: RIDER ", screen.nameText!.text);

        te.ClickButton("BoardNext");
        te.Frames(40);
        Assert.Equal("< HIGHWAY - ENDLESS >", TextOf(te, "BoardTitle"));
        // The first click undoes the step forward; the second goes back past the first board and
        // lands on the last, so the boards form a ring.
        te.ClickButton("BoardPrevious");
        te.ClickButton("BoardPrevious");
        te.Frames(40);
        Assert.Equal("< RACE - BOMB >", TextOf(te, "BoardTitle"));

        te.ClickButton("BoardName");
        te.Frames(1);
        Assert.True(te.Runtime.Find("NameWindow") != null);
        // Shift is held across the tap of A and let go before the N keys, which gives one capital
        // and two small letters.
        foreach (var k in new[] { KeyCode.LeftShift }) te.Input.Press(k);
        Tap(te, KeyCode.A);
        te.Input.Release(KeyCode.LeftShift);
        Tap(te, KeyCode.N);
        Tap(te, KeyCode.N);
        Tap(te, KeyCode.Space);
        Tap(te, KeyCode.Alpha7);
        Tap(te, KeyCode.Backspace);
        // The text is now "Ann" and a space, as Backspace took away just the 7. What is stored is
        // "Ann", so the name is trimmed on Enter.
        Tap(te, KeyCode.Enter);
        te.Frames(40);
        Assert.Null(te.Runtime.Find("NameWindow"));
        Assert.Equal("Ann", te.Runtime.Prefs.GetString(PrefKeys.PlayerName.Text));
        Assert.Equal("NAME: Ann", screen.nameText.text);

        // The name window is already gone, so this Escape reaches the board itself.
        Tap(te, KeyCode.Escape);
        Assert.False(screen.panel.ActiveSelf);
    }
}

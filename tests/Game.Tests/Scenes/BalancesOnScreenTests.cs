using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Ads;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>
/// Every balance on the screen shows the store's value in the frame the store changes, whatever
/// changed it; each balance has one name on every screen (COINS the bike's, CASH the race's); the
/// reward panel says what a video paid.
/// </summary>
[Collection(AdStatics.Name)]
public class BalancesOnScreenTests
{
    public BalancesOnScreenTests() => AdStatics.Reset();

    private static string Shown(TestEngine te, string label) =>
        te.Runtime.Objects.Single(o => o.Name == label).GetComponent<Text>()!.text;

    [Fact]
    public void The_garage_s_coins_show_a_developer_key_s_coins_in_the_same_frame()
    {
        using var te = GameEngines.WithScenes(settings: s => s.Set("debugKeys", "true"));
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        Assert.Equal("500", te.ShownCoins());
        te.Input.Press(KeyCode.E);
        te.Frames(1);
        Assert.Equal(10500, te.Runtime.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("10500", te.ShownCoins());
        te.Input.Release(KeyCode.E);
        te.Frames(1);
        Assert.Equal("10500", te.ShownCoins());
    }

    /// <summary>Whoever writes the balance (a reward, a race result, a purchase) every label of it follows in that frame, closed panels when they open.</summary>
    [Fact]
    public void Every_cash_label_follows_a_reward_whether_its_panel_is_open_or_closed()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        te.ClickButton("RaceButton");
        te.Frames(1);
        Assert.Equal("0", Shown(te, "RaceCurrency"));

        // A rewarded video finishing while the race menu is open: the reward panel is closed, its component awake.
        var panel = te.Runtime.FindObjectOfType<RewardPanel>()!;
        panel.currentReward = 1;
        te.Create("Reward Caller").AddComponent<FrameCall>().call = () => Data.RewardedAdWatched(te.Runtime);
        te.Frames(1);
        Assert.Equal(100, te.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Assert.Equal("100", Shown(te, "RaceCurrency"));
        Assert.Equal("500", Shown(te, "TotalCoins"));   // the other balance is untouched (its box hides under the race menu)

        // Written straight into the store (as a race result does): the next frame shows it.
        te.Runtime.Prefs.SetInt(PrefKeys.Currency, 1234);
        te.Frames(1);
        Assert.Equal("1234", Shown(te, "RaceCurrency"));
        te.ClickButton("RaceGarageButton");
        te.Frames(1);
        Assert.Equal("1234", Shown(te, "GarageCurrency"));
        te.ClickButton("CarGarageClose");
        te.ClickButton("RaceBackButton");
        te.ClickButton("FreeCashButton");
        te.Frames(1);
        Assert.Equal("1234", Shown(te, "RewardCash"));
    }

    /// <summary>Runs an action in its own Update, as a network callback would come in mid-frame.</summary>
    private sealed class FrameCall : Component
    {
        public Action? call;

        protected internal override void Update()
        {
            call?.Invoke();
            call = null;
        }
    }

    [Fact]
    public void The_reward_panel_says_what_a_video_paid_and_its_counters_move()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        te.ClickButton("FreeCashButton");
        te.Frames(1);
        var panel = te.Runtime.FindObjectOfType<RewardPanel>()!;

        panel.currentReward = 1;
        Data.RewardedAdWatched(te.Runtime);
        te.Frames(1);
        Assert.Equal("+100 CASH PAID", Shown(te, "RewardPaid"));
        Assert.Equal("1 / 1", Shown(te, "Reward1Text"));
        Assert.Equal("100", Shown(te, "RewardCash"));
        te.Seconds(5);
        Assert.Equal("", Shown(te, "RewardPaid"));
        Assert.Equal("0 / 1", Shown(te, "Reward1Text"));   // ready for the next video

        panel.currentReward = 2;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Data.RewardedAdWatched(te.Runtime);
            te.Frames(1);
            seen.Add(Shown(te, "Reward2Text") + " " + Shown(te, "RewardCash"));
        }
        Assert.Equal(new[] { "1 / 3 100", "2 / 3 100", "0 / 3 600" }, seen);
        Assert.Equal("+500 CASH PAID", Shown(te, "RewardPaid"));
    }

    /// <summary>
    /// Every text of every screen, shown or hidden: the bike's money is COINS, the race's is CASH, and no
    /// screen calls either by another name (CURRENCY, GOLD, MONEY) or the one by the other's.
    /// </summary>
    [Fact]
    public void Each_balance_has_one_name_on_every_screen()
    {
        var raceSide = new[] { "RaceMenuPanel", "RewardPanel", "FreeCashButton" };
        var texts = new List<(string Scene, string Path, string Text, bool Race)>();
        foreach (var scene in new[] { GameScenes.Garage, GameScenes.GamePlay, GameScenes.Race })
        {
            using var te = GameEngines.WithScenes(settings: s => s.Set("debugKeys", "true"));
            te.Runtime.Scenes.LoadImmediately(scene);
            te.Frames(2);
            var found = new List<Text>();
            te.Runtime.FindObjectsOfType(found, includeInactive: true);
            foreach (var t in found)
            {
                var path = Path(t.SceneObject);
                bool race = scene == GameScenes.Race || raceSide.Any(r => path.Contains("/" + r + "/", StringComparison.Ordinal) || path.EndsWith("/" + r, StringComparison.Ordinal));
                texts.Add((scene, path, t.text.ToUpperInvariant(), race));
            }
        }
        Assert.True(texts.Count > 150, $"only {texts.Count} texts found");

        foreach (var other in new[] { "CURRENCY", "GOLD", "MONEY", "CREDITS" })
            Assert.DoesNotContain(texts, t => t.Text.Contains(other, StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Race && t.Text.Contains("COIN", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => !t.Race && t.Text.Contains("CASH", StringComparison.Ordinal));
        // Both names are in use where their money shows.
        Assert.Contains(texts, t => !t.Race && t.Text == "COINS");
        Assert.Contains(texts, t => t.Race && t.Text == "CASH");
        Assert.Contains(texts, t => t.Race && t.Text == "FREE CASH");
    }

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}

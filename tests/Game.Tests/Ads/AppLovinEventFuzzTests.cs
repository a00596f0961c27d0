/*
 * Sends ten thousand event texts to the AppLovin listener and checks the stored currency and the
 * master volume after each one. Every text is a valid event, a mutated one or random characters,
 * and Grants works out separately whether it should pay. The balance is read before and after each
 * text, so a wrong credit is pinned to the text that caused it. The fixed seed makes a failure
 * repeat at the same index, but adding or moving a random draw changes all later texts.
 */
using System.Globalization;
using System.Text;
using Slipstream.Engine.Net;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

/// <summary>Random and mutated event texts through the AppLovin listener, with ads coming and going and the connection dropping.</summary>
[Collection(AdStatics.Name)]
public class AppLovinEventFuzzTests
{
    private static readonly string[] Valid =
    [
        "LOADEDINTER", "DISPLAYEDINTER", "HIDDENINTER", "VIDEOBEGAN", "VIDEOSTOPPED", "LOADFAILED",
        "REWARDAPPROVEDINFO|10|Coins", "REWARDAPPROVEDINFO|0|Gold", "REWARDAPPROVEDINFO|-5|x|y",
    ];

    /// <summary>
    /// Built from the letters of event names plus separators, digits, signs, white space and a few
    /// unusual characters, so random texts come close to parsing.
    /// </summary>
    private const string Alphabet = "REWARDAPPROVEDINFOHIDDENINTERVIDEOSTOPPEDLOADFAILED|||0123456789 -+.\t\n\0éü";

    private static string Mutate(Random r, string s)
    {
        var b = new StringBuilder(s);
        int edits = r.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            // An empty text gives position 0, which is fine for inserting but not for removing or
            // replacing, hence the length checks below.
            int at = b.Length == 0 ? 0 : r.Next(b.Length);
            switch (r.Next(6))
            {
                case 0: if (b.Length > 0) b.Remove(at, 1); break;
                case 1: b.Insert(at, Alphabet[r.Next(Alphabet.Length)]); break;
                case 2: if (b.Length > 0) b[at] = Alphabet[r.Next(Alphabet.Length)]; break;
                case 3: b.Insert(at, '|'); break;
                case 4: b.Append('|').Append(r.Next(-1000, 100000).ToString(CultureInfo.InvariantCulture)); break;
                // A whole event in front can still leave a payable text:
                // HIDDENINTERREWARDAPPROVEDINFO|10|Coins contains the approval name and has 10 as
                // its second field.
                default: b.Insert(0, Valid[r.Next(Valid.Length)]); break;
            }
        }
        return b.ToString();
    }

    private static string Random(Random r)
    {
        int len = r.Next(0, 40);
        var b = new StringBuilder(len);
        for (int i = 0; i < len; i++) b.Append(Alphabet[r.Next(Alphabet.Length)]);
        return b.ToString();
    }

    /// <summary>Whether the rules grant a reward for this text while online.</summary>
    private static bool Grants(string ev)
    {
        // The name may stand anywhere in the text, so this is a search and not a comparison of the
        // first field.
        if (!ev.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal)) return false;
        var f = ev.Split('|');
        // Zero and negative amounts count too, since only parsing matters. The third field may be
        // empty: REWARDAPPROVEDINFO|7| splits into three. A value such as 1.5, or one too large
        // for an int, pays nothing.
        return f.Length >= 3 && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    [Fact]
    public void Ten_thousand_texts_never_throw_never_credit_without_an_approval_and_leave_the_volume_at_1_when_no_ad_shows()
    {
        using var rig = new AdRig(probe: false);
        rig.Runtime.Scenes.LoadImmediately("GamePlay");
        var lovin = rig.Te.Create("Lovin").AddComponent<Lovin>();
        var panel = rig.Te.Create("RewardPanel").AddComponent<RewardPanel>();
        panel.currentReward = 1;
        rig.Te.Frames(1);
        var r = new Random(20261223);
        int expectedCredits = 0;
        for (int i = 0; i < 10_000; i++)
        {
            string ev = r.Next(3) switch { 0 => Random(r), 1 => Mutate(r, Valid[r.Next(Valid.Length)]), _ => Valid[r.Next(Valid.Length)] };
            bool online = r.Next(10) > 0;
            bool adShowing = r.Next(4) == 0;
            rig.Reach.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            rig.Networks.AppLovinShowing = adShowing;
            int before = rig.Runtime.Prefs.GetInt("Currency");

            // Half straight in, half the way the plugin delivers: by name on the listener's object.
            if ((i & 1) == 0) lovin.onAppLovinEventReceived(ev);
            else lovin.SceneObject.SendMessage(Slipstream.Game.Ads.Networks.AppLovinClient.ListenerMethod, ev);
            rig.Te.Frames(1);

            int credited = rig.Runtime.Prefs.GetInt("Currency") - before;
            bool grants = online && Grants(ev);
            // The credit is 100 whatever amount the text names.
            Assert.True(credited == (grants ? 100 : 0), $"text {i} '{ev}' (online {online}) credited {credited}");
            if (grants) expectedCredits++;
            // The volume is checked only with no ad showing, as a showing ad may change it.
            if (!adShowing) Assert.True(rig.Runtime.Audio.MasterVolume == 1f, $"text {i} '{ev}': volume {rig.Runtime.Audio.MasterVolume} with no ad showing");
        }
        rig.Networks.AppLovinShowing = false;
        rig.Te.Frames(1);
        Assert.Equal(1f, rig.Runtime.Audio.MasterVolume);
        Assert.Equal(expectedCredits * 100, rig.Runtime.Prefs.GetInt("Currency"));
        Assert.True(expectedCredits > 100, "the texts include enough approvals to mean something");
        // An exception the engine logs instead of passing on would not fail the loop, so the log
        // is searched as well.
        Assert.DoesNotContain(rig.Te.Recorder.Errors, l => l.StartsWith("Exception in", StringComparison.Ordinal));
    }
}

using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Run;

namespace Slipstream.Game.Tests.Run;

public class ScoreTriggerTests
{
    private sealed class Pass : IDisposable
    {
        public readonly RunWorld W;
        public ScoreTrigger Trigger = null!;
        public CollisionController Crash = null!;

        public Pass(int coins = 0)
        {
            W = new RunWorld(w =>
            {
                Crash = w.AddRider(new Vector3(0f, 0.5f, 0f));
                Crash.scoreTemplate = ObjectTemplate.Build("Award", root => root.AddComponent<TextMesh>());
                Crash.scorePosition = w.Runtime.CreateObject("Score Position");
                var zone = w.Runtime.CreateObject("Pass Zone");
                zone.AddComponent<BoxCollider>().isTrigger = true;
                Trigger = zone.AddComponent<ScoreTrigger>();
            }, rt => rt.Prefs.SetInt("Coins", coins));
            W.Frames(2);
        }

        public Collider Player => W.Rider!.GetComponent<BoxCollider>()!;
        public void Enter(float speed, bool wheelie = false)
        {
            W.RideAt(speed, wheelie);
            Reports.TriggerEnter(Trigger, Player);
        }
        public int Coins => W.Runtime.Prefs.GetInt("Coins");
        public IEnumerable<string> Shown => W.Runtime.Objects.Where(o => o.Name == "Award(Clone)").Select(o => o.GetComponent<TextMesh>()!.text);
        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(60.7f, false, 220, 280)]
    [InlineData(60.7f, true, 340, 400)]
    [InlineData(43.9f, false, 186, 229)]
    [InlineData(43.0f, false, 186, 229)]
    public void The_award_doubles_the_speed_or_quadruples_it_in_a_wheelie(float speed, bool wheelie, int award, int banked)
    {
        using var p = new Pass(coins: 1000);
        p.Enter(speed, wheelie);
        Assert.Equal(award, p.Trigger.scoreTemp);
        Assert.True(p.Trigger.entered);
        Assert.Equal(1000 + banked, p.Coins);
        Assert.Equal(new[] { award + " +" }, p.Shown);
    }

    [Fact]
    public void Below_the_threshold_nothing_happens_and_the_trigger_stays_armed()
    {
        using var p = new Pass();
        p.Enter(42.99f);
        Assert.False(p.Trigger.entered);
        Assert.Equal(0, p.Coins);
        Assert.Empty(p.Shown);
        p.Enter(50f);
        Assert.True(p.Trigger.entered);
        Assert.Equal(100 + 100 + 50, p.Coins);
    }

    [Fact]
    public void A_trigger_pays_once_whatever_the_speed()
    {
        using var p = new Pass();
        p.Enter(50f);
        p.Enter(120f, wheelie: true);
        Assert.Equal(250, p.Coins);
        Assert.Single(p.Shown);
        Assert.Equal(1, p.W.Manager.audioSourceWind!.OneShotCount);
    }

    [Theory]
    [InlineData("Traffic Car")]
    [InlineData("Untagged")]
    public void Entries_by_anything_but_the_player_are_ignored(string tag)
    {
        using var p = new Pass();
        p.W.RideAt(80f);
        Reports.TriggerEnter(p.Trigger, RunWorld.ColliderTagged(p.W.Runtime, tag));
        Assert.False(p.Trigger.entered);
        Assert.Equal(0, p.Coins);
    }

    [Fact]
    public void The_wheelie_counts_as_it_is_at_the_moment_of_entry()
    {
        using var p = new Pass();
        p.Enter(50f, wheelie: false);
        p.W.Bike!.wheelie = true;
        Assert.Equal(200, p.Trigger.scoreTemp);
    }
}

/*
 * Checks that SoundManager and Data objects are kept per engine runtime through SharedInstances,
 * although the classes also offer static access. With two engines alive, the static members lead
 * to the one whose objects were added last; destroying an object empties its slot.
 */
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Shared;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Shared;

public class SharedInstancesTests
{
    [Fact]
    public void Two_engines_on_one_thread_keep_their_own_player_and_wallet()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        var playerA = a.Create("SoundManager").AddComponent<SoundManager>();
        var walletA = a.Create("Data").AddComponent<Data>();
        // The objects of b come second, which is what the static checks further down depend on.
        var playerB = b.Create("SoundManager").AddComponent<SoundManager>();
        var walletB = b.Create("Data").AddComponent<Data>();

        // Neither engine's player removed the other's.
        Assert.True(playerA.SceneObject.Exists);
        Assert.True(playerB.SceneObject.Exists);
        Assert.Same(playerA, SharedInstances.Of(a.Runtime).Get<SoundManager>());
        Assert.Same(walletA, SharedInstances.Of(a.Runtime).Get<Data>());
        Assert.Same(playerB, SharedInstances.Of(b.Runtime).Get<SoundManager>());
        Assert.Same(walletB, SharedInstances.Of(b.Runtime).Get<Data>());

        // The class-wide doors open the set of the engine that placed one last.
        Assert.Same(playerB, SoundManager.instance);
        Assert.Same(walletB, Data.Live);
        // The static call names no engine, so the log shows which wallet took the coins.
        Data.CoinsAddition(7);
        Assert.Contains("7 Coins Added", b.Recorder.Infos);
        Assert.DoesNotContain("7 Coins Added", a.Recorder.Infos);
    }

    [Fact]
    public void A_destroyed_player_leaves_its_engine_without_one()
    {
        using var e = new TestEngine();
        var player = e.Create("SoundManager").AddComponent<SoundManager>();
        e.Runtime.Destroy(player.SceneObject);
        // The frame lets the destruction take effect before the lookups.
        e.Frames(1);

        Assert.Null(SharedInstances.Of(e.Runtime).Get<SoundManager>());
        Assert.Null(SoundManager.instance);
    }
}

/*
 * Checks the store that holds one value per type, both as the Shared property of two separate
 * engines and on its own when copied.
 */
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

public class ServiceStoreTests
{
    /// <summary>
    /// Wallet carries a number so a kept value can be told from a new one; Sound is the type whose
    /// absence is checked.
    /// </summary>
    private sealed class Wallet { public int Coins; }
    private sealed class Sound { }

    [Fact]
    public void Each_engine_keeps_one_value_per_type_of_its_own()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        a.Runtime.Shared.GetOrAdd<Wallet>().Coins = 5;
        Assert.Same(a.Runtime.Shared.GetOrAdd<Wallet>(), a.Runtime.Shared.Get<Wallet>());
        Assert.Equal(5, a.Runtime.Shared.Get<Wallet>()!.Coins);
        // Get does not create what is missing, unlike GetOrAdd, so the second engine still has
        // nothing.
        Assert.Null(b.Runtime.Shared.Get<Wallet>());
        Assert.Null(a.Runtime.Shared.Get<Sound>());

        var replaced = new Wallet { Coins = 9 };
        a.Runtime.Shared.Set(replaced);
        Assert.Same(replaced, a.Runtime.Shared.Get<Wallet>());
        a.Runtime.Shared.Remove<Wallet>();
        Assert.Null(a.Runtime.Shared.Get<Wallet>());
    }

    [Fact]
    public void A_copy_shares_the_values_and_then_goes_its_own_way()
    {
        var store = new ServiceStore();
        var wallet = store.GetOrAdd<Wallet>();
        var copy = store.Copy();
        Assert.Same(wallet, copy.Get<Wallet>());
        // Replacing and adding in the copy must leave the first store as it was: the values are
        // shared, but not the table that holds them.
        copy.Set(new Wallet());
        copy.GetOrAdd<Sound>();
        Assert.Same(wallet, store.Get<Wallet>());
        Assert.Null(store.Get<Sound>());
    }
}

using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Game.Shared;

namespace Slipstream.Game.Wallet;

/// <summary>
/// The wallet component: one instance lives for the whole process and offers the static crediting
/// notifications. The balances themselves are the stored ints "Coins" and "Currency"; this class
/// changes neither. Partial so the rewarded-ad flow can add its entry point beside these.
/// </summary>
public sealed partial class Data : Component
{
    /// <summary>
    /// The wallet that currently survives scene loads, if any: the static entry points log through its
    /// engine. It sits on its runtime's <see cref="SharedInstances"/>.
    /// </summary>
    public static Data? Live => SharedInstances.Current?.Get<Data>() is { SceneObject.Exists: true } d ? d : null;

    protected override void Awake()
    {
        var shared = SharedInstances.Of(Runtime);
        if (shared.Get<Data>() is not { SceneObject.Exists: true }) shared.Set(this);
    }

    protected override void Start() => DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy()
    {
        var shared = SharedInstances.Of(Runtime);
        if (shared.Get<Data>() == this) shared.Set<Data>(null);
    }

    private static Log? CurrentLog => Live?.Runtime.Log;

    /// <summary>
    /// A balance after adding <paramref name="amount"/>, held at the largest (or smallest) int instead
    /// of wrapping: a wrapped balance would be saved as a large negative one, and the coins lost.
    /// </summary>
    public static int AddToBalance(int balance, long amount) =>
        (int)Math.Clamp(balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Logs the amount followed by " Coins Added"; no balance changes.</summary>
    public static void CoinsAddition(int coins) => CurrentLog?.Info(coins.ToString(CultureInfo.InvariantCulture) + " Coins Added");

    /// <summary>Logs the amount followed by " Gold Added"; no balance changes.</summary>
    public static void GoldAddition(int coins) => CurrentLog?.Info(coins.ToString(CultureInfo.InvariantCulture) + " Gold Added");
}

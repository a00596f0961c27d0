using Slipstream.Game.Shared;

namespace Slipstream.Game.Promo;

/// <summary>The cross-promotion's process-wide values: the descriptor check and the more-games counters.</summary>
public sealed class PromoProcessState
{
    /// <summary>A descriptor download has been started in this process.</summary>
    public bool updatesChecked;
    /// <summary>End-screen icons created so far in this process.</summary>
    public int endIcons;
    /// <summary>The entry the menu icons showed last, 1 to 6; 0 at process start.</summary>
    public int menuIcon;

    public static PromoProcessState Current => ProcessWide<PromoProcessState>.Current;

    /// <summary>A fresh set for the caller's flow of control, as in a new process (tests).</summary>
    public static void Isolate() => ProcessWide<PromoProcessState>.Isolate();
}

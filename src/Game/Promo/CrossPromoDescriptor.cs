using Slipstream.Engine.Logging;

namespace Slipstream.Game.Promo;

/// <summary>The promoted apps of one descriptor revision, in list order. Replaced whole, never edited.</summary>
public sealed class CrossPromoDescriptor
{
    public int AppsCount;
    public int Version;
    public List<AppItem> Items = new();

    public void Print(Log log) => log.Info($"Version: {Version}, AppsCount: {AppsCount}");
}

/// <summary>One promoted app: its title (kept, not shown), its icon's address and its store identifier; each may be absent.</summary>
public sealed class AppItem
{
    public string? AppTitle;
    public string? IconUrl;
    public string? Id;

    public void Print(Log log) => log.Info($"Title: {AppTitle}, icon url: {IconUrl}, id: {Id}");
}

using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Upgrades;

/// <summary>The upgrade levels on each vehicle's card of a selection screen, shown as the store has them when the screen opens.</summary>
public sealed class UpgradeCardBars : Component
{
    public UpgradeLevels? levels;
    /// <summary>Per vehicle, per kind, its level pieces.</summary>
    public Image[][][] pieces = Array.Empty<Image[][]>();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (levels == null) return;
        for (int v = 0; v < pieces.Length; v++)
        {
            if (pieces[v] == null) continue;
            var set = levels.Of(v);
            foreach (var kind in UpgradeTable.Kinds)
            {
                var row = pieces[v][(int)kind];
                for (int i = 0; i < row.Length; i++) row[i].color = i < set[kind] ? UpgradePanel.Lit : UpgradePanel.Unlit;
            }
        }
    }
}

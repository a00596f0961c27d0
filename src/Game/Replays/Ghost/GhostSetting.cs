using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays.Ghost;

/// <summary>The switch of the ghost rider (the stored flag "GhostRider", on when absent) and its caption.</summary>
public sealed class GhostSetting : Component
{
    public Text? label;

    public bool On => StoredFlag.IsYes(Prefs.GetInt(PrefKeys.GhostRider, StoredFlag.Yes));

    protected override void Start() => Show();

    public void Toggle()
    {
        Prefs.SetInt(PrefKeys.GhostRider, StoredFlag.Of(!On));
        Show();
    }

    private void Show()
    {
        if (label != null) label.text = On ? "GHOST RIDER IN RUNS: ON" : "GHOST RIDER IN RUNS: OFF";
    }
}

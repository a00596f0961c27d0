using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Progress;

/// <summary>The garage's line about the daily reward: what today's first run pays, or what tomorrow's will.</summary>
public sealed class DailyRewardLine : Component
{
    public Text? label;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (label != null) label.text = new DailyReward(Prefs, Runtime.Log).Line(Runtime.Services.Calendar.Today);
    }
}

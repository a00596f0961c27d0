using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Ads;

/// <summary>
/// What the reward panel tells the player after a video: a line saying what was paid, and pack 1's
/// counter showing the finished video ("1 / 1") for a few seconds before it is ready again at "0 / 1".
/// The panel's own labels stay as its rules write them; this only adds the feedback, in real seconds,
/// so it runs the same on a paused screen.
/// </summary>
public sealed class RewardPanelView : Component
{
    public RewardPanel? panel;
    public Text? paidText;
    /// <summary>The word for the money the packs pay ("CASH").</summary>
    public string money = "CASH";
    public float showSeconds = 4f;
    public float shownFor;

    private bool _pack1Shown;

    protected override void Start()
    {
        panel ??= GetComponent<RewardPanel>();
        if (panel != null) panel.Paid += OnPaid;
        if (paidText != null) paidText.text = "";
    }

    protected override void OnDestroy()
    {
        if (panel != null) panel.Paid -= OnPaid;
    }

    private void OnPaid(int pack, int amount)
    {
        if (paidText != null) paidText.text = "+" + amount + " " + money + " PAID";
        if (pack == 1 && panel?.reward1Text != null)
        {
            panel.reward1Text.text = "1 / 1";
            _pack1Shown = true;
        }
        shownFor = 0f;
    }

    protected override void Update()
    {
        if (paidText == null || paidText.text.Length == 0) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < showSeconds) return;
        paidText.text = "";
        if (_pack1Shown && panel?.reward1Text != null) panel.reward1Text.text = "0 / 1";
        _pack1Shown = false;
    }
}

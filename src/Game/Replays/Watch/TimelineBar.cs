using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Replays.Watch;

/// <summary>The timeline's track: a press or a drag on it jumps the replay to that share of its length.</summary>
public sealed class TimelineBar : Component, IPointerDownHandler, IDragHandler
{
    public ReplayViewer? viewer;
    public Image? fill;
    public RectTransform? knob;
    public float trackWidth = 1100f;

    public void OnPointerDown(PointerEventData eventData) => Jump(eventData.position.X);

    public void OnDrag(PointerEventData eventData) => Jump(eventData.position.X);

    private void Jump(float screenX)
    {
        var ui = Runtime.UI;
        foreach (var node in ui.Nodes)
            if (node.Object == SceneObject && node.W > 0)
            {
                viewer?.SeekShare(Math.Clamp((screenX - node.X) / node.W, 0f, 1f));
                return;
            }
    }

    /// <summary>Shows <paramref name="share"/> of the run as played.</summary>
    public void Show(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (fill?.SceneObject.GetComponent<RectTransform>() is { } r)
        {
            r.size = r.size with { X = trackWidth * share };
            r.offset = r.offset with { X = trackWidth * share / 2f };
        }
        if (knob != null) knob.offset = knob.offset with { X = trackWidth * share };
    }
}

using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;

namespace Slipstream.Game.Widgets;

/// <summary>
/// The mark of the focused control: a frame along its edges, a white band with a dark line inside
/// it, so it reads at a glance on every button colour (dark blue, orange, yellow or red) and on the
/// panels around them. It is laid over the control as its last child and fitted to its size.
/// </summary>
public sealed class FocusFrame : Component
{
    public const float Band = 4f;
    public const float Line = 2f;
    public static readonly Color BandColour = new(1f, 1f, 1f, 1f);
    public static readonly Color LineColour = new(0.03f, 0.03f, 0.06f, 1f);

    /// <summary>Top, bottom, left and right: the white band, then the dark line inside it.</summary>
    public RectTransform[] bands = Array.Empty<RectTransform>();
    public RectTransform[] lines = Array.Empty<RectTransform>();

    /// <summary>Sizes the frame to a control of <paramref name="width"/> by <paramref name="height"/> reference pixels.</summary>
    public void Fit(float width, float height)
    {
        Place(bands, width, height, 0f, Band);
        Place(lines, width, height, Band, Line);
    }

    private static void Place(RectTransform[] edges, float w, float h, float inset, float thick)
    {
        if (edges.Length < 4) return;
        float innerW = MathF.Max(0f, w - 2f * inset), innerH = MathF.Max(0f, h - 2f * inset);
        float along = inset + thick / 2f;
        Set(edges[0], new Vector2(0f, along - h / 2f), new Vector2(innerW, thick));
        Set(edges[1], new Vector2(0f, h / 2f - along), new Vector2(innerW, thick));
        Set(edges[2], new Vector2(along - w / 2f, 0f), new Vector2(thick, innerH));
        Set(edges[3], new Vector2(w / 2f - along, 0f), new Vector2(thick, innerH));
    }

    private static void Set(RectTransform r, Vector2 offset, Vector2 size)
    {
        if (r.offset != offset) r.offset = offset;
        if (r.size != size) r.size = size;
    }

    /// <summary>Builds a frame (hidden until something takes the focus) on <paramref name="parent"/>.</summary>
    public static FocusFrame Build(UiBuilder ui, SceneObject parent)
    {
        var root = ui.Fill("FocusMark", parent);
        var frame = root.AddComponent<FocusFrame>();
        frame.bands = Edges(ui, root, "Band", BandColour);
        frame.lines = Edges(ui, root, "Line", LineColour);
        root.SetActive(false);
        return frame;
    }

    private static RectTransform[] Edges(UiBuilder ui, SceneObject root, string name, Color colour)
    {
        var edges = new RectTransform[4];
        string[] sides = { "Top", "Bottom", "Left", "Right" };
        for (int i = 0; i < 4; i++)
            edges[i] = ui.Panel(name + sides[i], root, Anchor.Center, Vector2.Zero, Vector2.Zero, colour).SceneObject.GetComponent<RectTransform>()!;
        return edges;
    }
}

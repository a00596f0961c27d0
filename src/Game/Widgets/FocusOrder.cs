using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Widgets;

/// <summary>
/// The order the keys walk a screen's controls in: as the eye reads the screen, rows from top to
/// bottom and each row from left to right, whatever order the controls were built in. A control
/// joins a row when it overlaps the row's first control in height by at least
/// <see cref="RowOverlap"/> of the smaller of the two heights.
/// Also finds the nearest control in an arrow's direction. Works on reused lists: nothing is
/// allocated per frame.
/// </summary>
public static class FocusOrder
{
    /// <summary>A control's rectangle in reference pixels (x right, y down).</summary>
    public static (float X, float Y, float W, float H) RectOf(Component control) =>
        control.SceneObject.GetComponent<RectTransform>()?.ReferenceRect ?? (0f, 0f, 0f, 0f);

    public static Vector2 CentreOf(Component control)
    {
        var (x, y, w, h) = RectOf(control);
        return new Vector2(x + w / 2f, y + h / 2f);
    }

    public const float RowOverlap = 0.4f;

    /// <summary>Puts <paramref name="controls"/> in reading order, in place.</summary>
    public static void Sort(List<Component> controls)
    {
        controls.Sort(ByTop.Instance);
        int start = 0;
        while (start < controls.Count)
        {
            var (_, top, _, height) = RectOf(controls[start]);
            int end = start + 1;
            while (end < controls.Count && SameRow(top, height, RectOf(controls[end]))) end++;
            controls.Sort(start, end - start, ByLeft.Instance);
            start = end;
        }
    }

    private static bool SameRow(float top, float height, (float X, float Y, float W, float H) other)
    {
        float overlap = MathF.Min(top + height, other.Y + other.H) - MathF.Max(top, other.Y);
        return overlap >= RowOverlap * MathF.Min(height, other.H);
    }

    /// <summary>
    /// The control nearest to <paramref name="from"/> in <paramref name="direction"/> (a unit step on
    /// the screen, y down): within a cone of about 60 degrees either side, preferring one straight ahead
    /// over one off to the side; null when none lies that way.
    /// </summary>
    public static Component? Nearest(IReadOnlyList<Component> controls, Component from, Vector2 direction)
    {
        var origin = CentreOf(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (ReferenceEquals(c, from)) continue;
            var d = CentreOf(c) - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (aside > 2f * ahead) continue;
            float score = ahead + 2f * aside;
            if (score < bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }

    private sealed class ByTop : IComparer<Component>
    {
        public static readonly ByTop Instance = new();
        public int Compare(Component? a, Component? b)
        {
            var ra = RectOf(a!);
            var rb = RectOf(b!);
            int c = ra.Y.CompareTo(rb.Y);
            return c != 0 ? c : ra.X.CompareTo(rb.X);
        }
    }

    private sealed class ByLeft : IComparer<Component>
    {
        public static readonly ByLeft Instance = new();
        public int Compare(Component? a, Component? b) => RectOf(a!).X.CompareTo(RectOf(b!).X);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws each active <see cref="Slipstream.Engine.Rendering.TextMesh"/> as flat text facing the camera,
/// centred on its projected position and sized by its distance, clipped to the camera's picture area.
/// It queues the texts in the frame's <see cref="UiDrawList"/>; they are drawn with the widgets.
/// </summary>
internal sealed class TextPass
{
    /// <summary>Text smaller than this many pixels is not drawn; larger than <see cref="MaxSize"/> is capped.</summary>
    private const float MinSize = 2f, MaxSize = 400f;

    private readonly RenderList _list;
    private readonly TextFont _font;

    public TextPass(RenderList list, TextFont font)
    {
        _list = list;
        _font = font;
    }

    public void Prepare(in CameraView view, UiDrawList list)
    {
        var texts = _list.Texts;
        if (texts.Count == 0) return;
        var viewProj = view.Projection * view.View;
        float pixelsPerUnitAtOne = view.Height / (2f * MathF.Tan(view.Camera.fieldOfView * MathF.PI / 360f));
        list.ClipBegin(new Raylib_cs.Rectangle(view.X, view.Top, view.Width, view.Height));
        {
            for (int i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                if (!t.IsActiveAndEnabled || t.Shown.IsEmpty) continue;
                var p = t.Transform.Position;
                float dist = Vector3.Distance(p, view.Position);
                if (dist > view.Far || !WorldSpace.Project(viewProj, p, out var ndc) || ndc.Z > 1f) continue;
                float size = t.characterSize * t.Transform.LossyScale.Y * pixelsPerUnitAtOne / MathF.Max(dist, 0.01f);
                if (size < MinSize) continue;
                size = MathF.Min(size, MaxSize);
                float sx = view.X + (ndc.X * 0.5f + 0.5f) * view.Width;
                float sy = view.Top + (0.5f - ndc.Y * 0.5f) * view.Height;
                var measure = _font.Measure(t.Shown, size);
                _font.Queue(list, t.Shown, new Vector2(sx - measure.X / 2, sy - measure.Y / 2), size, RaylibConvert.ToRaylib(t.color));
            }
        }
        list.ClipEnd();
    }
}

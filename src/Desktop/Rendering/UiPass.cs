using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using EColor = Slipstream.Engine.Rendering.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws the widgets in the <see cref="UiSystem"/>'s own layout (<see cref="UiSystem.NodesToDraw"/>), in
/// its draw order: images (tinted while a button is pressed, hovered or not interactable), then their
/// labels. The renderer lays nothing out itself: what is drawn is what the pointer hits. The pass queues
/// its drawing in the frame's <see cref="UiDrawList"/>.
/// </summary>
internal sealed class UiPass
{
    private readonly TextureCache _textures;
    private readonly TextFont _font;

    public UiPass(TextureCache textures, TextFont font)
    {
        _textures = textures;
        _font = font;
    }

    public void Prepare(EngineRuntime runtime, UiDrawList list)
    {
        var ui = runtime.UI;
        var nodes = ui.NodesToDraw(runtime);
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var rect = RaylibConvert.ToRectangle(n);
            if (n.Image != null && n.ImageVisible)
            {
                var c = n.Image.color;
                if (n.Button != null) c = Tint(c, n.Button.interactable, ReferenceEquals(ui.PressedObject, n.Object), ReferenceEquals(ui.HoveredObject, n.Object));
                else if (n.Toggle != null && !n.Toggle.interactable) c = Tint(c, false, false, false);
                var pic = n.Image.ActivePicture;
                if (pic != null && _textures.TryGet(pic, out var tex))
                    list.Texture(tex, rect, RaylibConvert.ToRaylib(c));
                else
                    list.Rect(rect, RaylibConvert.ToRaylib(c));
            }
            if (n.Text != null && !n.Text.Shown.IsEmpty) QueueLabel(list, n.Text, rect, n.Scale);
        }
    }

    private static EColor Tint(EColor c, bool interactable, bool pressed, bool hovered)
    {
        float k = !interactable ? 0.55f : pressed ? 0.72f : hovered ? 0.9f : 1f;
        return new EColor(c.r * k, c.g * k, c.b * k, interactable ? c.a : c.a * 0.8f);
    }

    private void QueueLabel(UiDrawList list, Text t, Rectangle rect, float scale)
    {
        float size = MathF.Max(1f, t.fontSize * scale);
        var measure = _font.Measure(t.Shown, size);
        float x = t.alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - measure.X,
            _ => rect.X + (rect.Width - measure.X) / 2f,
        };
        float y = rect.Y + (rect.Height - measure.Y) / 2f;
        _font.Queue(list, t.Shown, new Vector2(MathF.Round(x), MathF.Round(y)), size, RaylibConvert.ToRaylib(t.color));
    }
}

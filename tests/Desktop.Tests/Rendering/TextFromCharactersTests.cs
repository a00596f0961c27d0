using System.Numerics;
using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Tests.Rendering;

/// <summary>
/// Labels are measured and drawn from their characters (encoded into kept UTF-8 bytes), not from strings:
/// they must come out exactly as Raylib draws and measures the same text given as a string, wherever the
/// text sits in the draw list's bytes and however far those bytes had to grow.
/// </summary>
[Collection(InProcessWindow.Name)]
public class TextFromCharactersTests
{
    [DisplayFact]
    public void A_label_drawn_from_its_characters_matches_the_string_drawn_by_raylib()
    {
        string[] texts = { "1319", "GHOST 12 M BEHIND", "Café über 7 € ½", new string('W', 40) + " 61627" };
        using var host = new WindowHost(new Log(), vsync: false, msaa: false);
        using var font = FontLoader.Load();
        var list = new UiDrawList();
        const float size = 24f;
        foreach (var text in texts)
        {
            // As a string through Raylib itself, and as characters through the font and the list.
            var expected = Raylib.MeasureTextEx(font.Font, text, size, font.Spacing(size));
            Assert.Equal(expected, font.Measure(text.ToCharArray().AsSpan(), size));

            list.Clear();
            // A long text first: the label's bytes start far in and the list's buffer has grown past its first room.
            font.Queue(list, new string('x', 3000), new Vector2(-100000, -100000), size, Color.White);
            font.Queue(list, text.ToCharArray(), new Vector2(10, 110), size, Color.White);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTextEx(font.Font, text, new Vector2(10, 10), size, font.Spacing(size), Color.White);
            list.Submit(font.Font);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            int lit = 0, differ = 0;
            for (int y = 0; y < 90; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var top = Raylib.GetImageColor(image, x, y + 10);
                    var bottom = Raylib.GetImageColor(image, x, y + 110);
                    if (top.R > 0) lit++;
                    if (top.R != bottom.R || top.G != bottom.G || top.B != bottom.B) differ++;
                }
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            Assert.True(lit > 20, $"'{text}' drew nothing to compare ({lit} lit pixels)");
            Assert.True(differ == 0, $"'{text}' from its characters differs from the string in {differ} pixels");
        }
    }
}

using Raylib_cs;

namespace Slipstream.Desktop.Crashes;

/// <summary>
/// What the window shows once an error has stopped the game: that it stopped, where the crash report
/// is, and how to leave. Drawn with Raylib's own font alone, since the game's fonts and textures may
/// be what broke.
/// </summary>
public sealed class CrashScreen
{
    /// <summary>Frames a scripted run (one with --frames) shows the screen before it ends; the last one is its screenshot.</summary>
    public const int ScriptedFrames = 10;

    /// <summary>Keys pressed before this many frames are not taken to mean "quit": the player was still riding.</summary>
    private const int KeyGraceFrames = 30;

    public static readonly Color Background = new(48, 14, 18, 255);
    private static readonly Color Title = new(255, 200, 80, 255);
    private static readonly Color Body = new(235, 235, 240, 255);

    public CrashScreen(string? reportPath) => Lines = LinesFor(reportPath);

    public IReadOnlyList<(string Text, int Size, Color Color)> Lines { get; }

    public static IReadOnlyList<(string Text, int Size, Color Color)> LinesFor(string? reportPath) => reportPath != null
        ? new[]
        {
            ("SLIPSTREAM HAS STOPPED", 48, Title),
            ("An error the game did not expect ended it.", 24, Body),
            ("A crash report was saved to:", 24, Body),
            (reportPath, 20, Title),
            ("Press Escape or close the window to quit.", 24, Body),
        }
        : new[]
        {
            ("SLIPSTREAM HAS STOPPED", 48, Title),
            ("An error the game did not expect ended it.", 24, Body),
            ("No crash report could be written; the console says why.", 24, Body),
            ("Press Escape or close the window to quit.", 24, Body),
        };

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(Background);
        const int gap = 22;
        int total = Lines.Sum(l => l.Size) + gap * (Lines.Count - 1);
        int y = (h - total) / 2;
        foreach (var (text, size, color) in Lines)
        {
            // A long path shrinks to fit the window rather than run off its edge.
            int fitted = size;
            while (fitted > 10 && Raylib.MeasureText(text, fitted) > w - 40) fitted--;
            Raylib.DrawText(text, (w - Raylib.MeasureText(text, fitted)) / 2, y + (size - fitted) / 2, fitted, color);
            y += size + gap;
        }
    }

    /// <summary>True once the player pressed Escape or Enter on the screen (after the first half second).</summary>
    public static bool Dismissed(int framesShown) =>
        framesShown > KeyGraceFrames && (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
}

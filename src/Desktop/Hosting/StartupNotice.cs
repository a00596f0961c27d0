using Raylib_cs;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// One line the window shows over the game for a problem found at start (a data folder that cannot be
/// written), so the player learns it without reading the log. Drawn on a dark band along the bottom
/// edge, out of the way of the menus, on every frame.
/// </summary>
public sealed class StartupNotice
{
    private const int FontSize = 16;
    private const int Padding = 4;

    public StartupNotice(string text) => Text = text;

    public string Text { get; }

    public void Draw()
    {
        int h = FontSize + 2 * Padding;
        int top = Raylib.GetScreenHeight() - h;
        Raylib.DrawRectangle(0, top, Raylib.GetScreenWidth(), h, new Color(20, 20, 24, 220));
        Raylib.DrawText(Text, Padding, top + Padding, FontSize, new Color(255, 200, 80, 255));
    }
}

using Slipstream.Engine.Services;

namespace Slipstream.Desktop.Hosting;

/// <summary>The window's clipboard (the window library's, so it works wherever the window does); main thread only.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}

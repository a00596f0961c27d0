using System.Numerics;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Scenes;

/// <summary>The game's words and places for the engine's notices.</summary>
public static class GameNotices
{
    public const string SaveFailed = "Progress cannot be saved";
    /// <summary>The line when the saved progress could not even be read at start.</summary>
    public const string SaveUnreadable = "Saved progress cannot be read: progress will not be saved";

    /// <summary>The bottom-left corner, below the menus' button rows and the run's steering buttons.</summary>
    public static readonly SaveFailureLook SaveFailure = new(SaveFailed, SaveUnreadable, Anchor.BottomLeft, new Vector2(12, -11),
        Width: 300, UnreadableWidth: 560, FontSize: 18, new Color(1f, 0.78f, 0.25f, 1f));
}

using Slipstream.Engine.Replays;
using Slipstream.Game.Catalog;
using Slipstream.Game.Race;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays;

/// <summary>
/// Which board a run belongs to: a motorbike run by drive type and road ("run-d0-l1"), a race by its
/// mode ("race-m2"). The same names key the kept best replays and the service's boards.
/// </summary>
public static class Boards
{
    public static string? Of(ReplayHeader header)
    {
        if (header.Scene == SceneNames.GamePlay)
        {
            int drive = header.StoredInt(PrefKeys.SelectedDriveType.Text);
            // The road the run was built on: the stored choice when it is unlocked, else the first (as the run reads it).
            int level = header.StoredInt(PrefKeys.SelectedLevel.Text);
            if (level <= 0 || level >= ShopCatalog.Levels.Count || header.StoredInt(PrefKeys.Level[level].Text) != StoredFlag.Yes) level = 0;
            return Run(drive, level);
        }
        if (header.Scene == SceneNames.Race)
        {
            int mode = header.Setting(Slipstream.Game.Race.RaceModes.Setting) is { } s && int.TryParse(s, out var m)
                ? m : header.StoredInt(PrefKeys.RaceMode.Text);
            return Race(mode);
        }
        return null;
    }

    public static string? Run(int driveType, int level) =>
        driveType is >= 0 and < 4 && level >= 0 && level < ShopCatalog.Levels.Count ? $"run-d{driveType}-l{level}" : null;

    public static string? Race(int mode) => mode >= 0 && mode < RaceModes.All.Count ? $"race-m{mode}" : null;

    /// <summary>Every board, in the order the leaderboard lists them.</summary>
    public static IEnumerable<string> All()
    {
        for (int l = 0; l < ShopCatalog.Levels.Count; l++)
            for (int d = 0; d < 4; d++) yield return Run(d, l)!;
        for (int m = 0; m < RaceModeController.ModeCount; m++) yield return Race(m)!;
    }

    /// <summary>A board's name for people: "HIGHWAY - CHECKPOINT", "RACE - BOMB".</summary>
    public static string Title(string board)
    {
        var parts = board.Split('-');
        if (parts.Length == 3 && parts[0] == "run" && int.TryParse(parts[1].AsSpan(1), out var d) && int.TryParse(parts[2].AsSpan(1), out var l)
            && d is >= 0 and < 4 && l >= 0 && l < ShopCatalog.Levels.Count)
            return ShopCatalog.Levels[l].Name + " - " + ShopCatalog.DriveTypes[d].Name;
        if (parts.Length == 2 && parts[0] == "race" && int.TryParse(parts[1].AsSpan(1), out var m) && m >= 0 && m < RaceModes.All.Count)
            return "RACE - " + RaceModes.All[m].Name;
        return board;
    }
}

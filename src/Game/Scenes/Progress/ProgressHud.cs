using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Progress;
using Slipstream.Game.Progress.Achievements;
using Slipstream.Game.Progress.Missions;

namespace Slipstream.Game.Scenes.Progress;

/// <summary>
/// A run's or race's missions and achievements: the watcher of the run, the missions close to done on
/// the HUD, the notices, and the missions on the results. Widgets only, so nothing of the run's world changes.
/// </summary>
public static class ProgressHud
{
    /// <param name="linesAt">Where the first HUD line sits (top right).</param>
    /// <param name="results">The results screen, which shows the missions on its right.</param>
    /// <param name="pausePanel">The pause screen: the HUD lines hide under it and under the results.</param>
    public static MissionTracker AddTo(UiBuilder b, SceneObject hud, SceneObject results, SceneObject pausePanel, Vector2 linesAt)
    {
        var root = b.Widget("Progress", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var lines = b.Widget("Mission Lines", root, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var hide = root.AddComponent<Slipstream.Game.Widgets.HideUnderWindows>();
        hide.target = lines;
        hide.windows.Add(results);
        hide.windows.Add(pausePanel);
        // In this order: the facts first, the missions read them, the achievements read both.
        var facts = root.AddComponent<RunFacts>();
        var missions = root.AddComponent<MissionTracker>();
        var achievements = root.AddComponent<AchievementTracker>();
        missions.facts = facts;
        achievements.facts = facts;
        achievements.missions = missions;

        missions.hudLines = new Text?[MissionBoard.Count];
        for (int i = 0; i < MissionBoard.Count; i++)
        {
            // A dark strip behind each line keeps it readable over a bright sky; it shows with its line.
            var strip = b.Panel("Mission Close " + (i + 1) + " Backing", lines, Anchor.TopRight, linesAt + new Vector2(0, i * 30), new Vector2(440, 28), new Color(0f, 0f, 0f, 0.5f));
            strip.blocksPointer = false;
            missions.hudLines[i] = b.Label("Mission Close " + (i + 1), strip.SceneObject, Anchor.Center, Vector2.Zero, new Vector2(420, 26), "", 18,
                new Color(1f, 0.85f, 0.2f), TextAlignment.Right);
            strip.SceneObject.SetActive(false);
        }

        var panel = b.Panel("Missions Result", results, Anchor.Right, new Vector2(-160, -130), new Vector2(300, 250), new Color(0.05f, 0.05f, 0.1f, 0.85f)).SceneObject;
        b.Label("Missions Result Title", panel, Anchor.Top, new Vector2(0, 22), new Vector2(280, 30), "MISSIONS", 22, new Color(1f, 0.85f, 0.2f));
        missions.resultLines = new Text?[MissionBoard.Count];
        for (int i = 0; i < MissionBoard.Count; i++)
            missions.resultLines[i] = b.Label("Mission Result " + (i + 1), panel, Anchor.Top, new Vector2(0, 78 + i * 62), new Vector2(264, 56), "", 16, Color.White,
                TextAlignment.Left);
        missions.resultPanel = panel;

        var notice = ProgressScreens.BuildNotice(b, root, new Vector2(0, 250));
        missions.notice = notice;
        achievements.notice = notice;
        return missions;
    }
}

/*
 * Enabling the component runs Refresh, which loads a new AchievementBook from the prefs and writes
 * its state into the UI arrays, so progress not yet saved does not show.
 */
using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Progress.Achievements;

/// <summary>The ACHIEVEMENTS screen: every achievement with its goal and progress, the earned ones marked; read from the store each time it opens.</summary>
public sealed class AchievementScreen : Component
{
    /// <summary>
    /// Entry i here and in rows belongs to AchievementTable.All[i]; null entries are skipped.
    /// </summary>
    public Text?[] progressTexts = Array.Empty<Text?>();
    public Image?[] rows = Array.Empty<Image?>();
    public Text? countText;
    public Color earnedRow = new(0.12f, 0.36f, 0.18f);
    public Color openRow = new(0.16f, 0.2f, 0.3f);
    public Color earnedText = new(0.3f, 0.9f, 0.35f);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var book = AchievementBook.Load(Prefs, Runtime.Log);
        var all = AchievementTable.All;
        // A row past the end of progressTexts is not coloured.
        for (int i = 0; i < all.Count && i < progressTexts.Length; i++)
        {
            bool earned = book.Earned(all[i]);
            if (progressTexts[i] is { } t)
            {
                // A stored 4 for tenPasses reads "4/10"; a set counts bits, so 5 counts as 2.
                t.text = earned ? "EARNED" : all[i].Progress(book.Progress(all[i]));
                t.color = earned ? earnedText : Color.White;
            }
            if (i < rows.Length && rows[i] is { } r) r.color = earned ? earnedRow : openRow;
        }
        // Counts the whole table, even achievements without a row.
        if (countText != null)
            countText.text = book.EarnedCount.ToString(CultureInfo.InvariantCulture) + " OF " + all.Count.ToString(CultureInfo.InvariantCulture) + " EARNED";
    }

    public void Close() => SceneObject.SetActive(false);
}

/*
 * Checks that a failing save puts a notice on screen and that a later successful save takes it
 * away, by blocking the preferences file on disk and then freeing it.
 */
using Slipstream.Engine.Persistence;
using Slipstream.TestKit;
using Slipstream.Game.Scenes;

namespace Slipstream.Game.Tests.Scenes;

public class SaveFailureNoticeTests
{
    [Theory]
    [InlineData(GameScenes.Start)]
    [InlineData(GameScenes.Garage)]
    [InlineData(GameScenes.GamePlay)]
    public void Every_game_scene_shows_the_notice_while_saves_fail_and_hides_it_after_one_succeeds(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-notice-" + Guid.NewGuid().ToString("N"));
        var storePath = Path.Combine(folder, FilePrefsStore.FileName);
        // A directory standing at the file's path makes writing the store fail until it is
        // deleted.
        Directory.CreateDirectory(storePath);
        try
        {
            using var te = new TestEngine(fileStore: true, dataFolder: folder);
            GameScenes.Register(te.Runtime);
            te.Runtime.Scenes.LoadImmediately(scene);
            te.Runtime.Prefs.SetInt("Coins", 12);
            te.Frames(3);
            Assert.True(te.Runtime.Prefs.SavingFailed);
            Assert.Single(te.Runtime.UI.Nodes, n => n.Text?.text == GameNotices.SaveFailed);

            Directory.Delete(storePath);
            // Saving is retried within MaxRetryFrames, so two frames beyond that leave room for
            // the retry and for the notice to go.
            te.Frames(Prefs.MaxRetryFrames + 2);

            Assert.False(te.Runtime.Prefs.SavingFailed);
            Assert.DoesNotContain(te.Runtime.UI.Nodes, n => n.Text?.text == GameNotices.SaveFailed);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

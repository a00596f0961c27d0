/*
 * Loads the garage and checks the version label's text, its place in the bottom right corner and
 * that it overlaps none of the scene's buttons.
 */
using Slipstream.Engine.Hosting;
using Slipstream.Engine.UI;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.Garage;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Scenes;

public class VersionLabelTests
{
    [Fact]
    public void The_garage_shows_the_builds_version_in_its_bottom_right_corner_clear_of_every_button()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);

        var label = te.Runtime.Find(VersionLabel.Name)!;
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal("v" + BuildVersion.Number, label.GetComponent<Text>()!.text);

        var (x, y, w, h) = label.GetComponent<RectTransform>()!.ReferenceRect;
        Assert.InRange(x + w, UiLayout.ReferenceWidth - 40, UiLayout.ReferenceWidth);
        Assert.InRange(y + h, UiLayout.ReferenceHeight - 20, UiLayout.ReferenceHeight);
        var buttons = new List<Button>();
        te.Runtime.FindObjectsOfType(buttons);
        // Without a button the loop below would check nothing and pass.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var (bx, by, bw, bh) = button.SceneObject.GetComponent<RectTransform>()!.ReferenceRect;
            // Rectangles overlap when they do so on both axes; strict comparisons let edges touch.
            // A label from x 100 to 150 is clear of a button starting at 150, since 150 < 150 is
            // false.
            bool overlaps = x < bx + bw && bx < x + w && y < by + bh && by < y + h;
            Assert.False(overlaps, $"the version covers {button.SceneObject.Name}");
        }
    }
}

/*
 * Checks which changes to a scene alter the value of PoseHash.Of. One test builds the same small
 * scene for each named case, may first add or remove a rectangle, takes a baseline hash, makes one
 * change and hashes again. The case name drives both switches, so a new case needs a label in the
 * second one or the test throws.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Replays;

/// <summary>The pose check sees the world's objects, and leaves out widgets, objects kept across scenes and what the caller skips.</summary>
public class PoseHashTests
{
    /// <summary>
    /// The flag says whether the hash must differ. A RectTransform on the object itself is what
    /// leaves it out: a plain child of a widget still counts.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "move a world object", true },
        { "turn a world object off", true },
        { "move a plain object under a widget", true },
        { "move a widget", false },
        { "move an object kept across scenes", false },
        { "move a skipped object", false },
        { "give a world object a rectangle, then move it", false },
        { "take a widget's rectangle away, then move it", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_pose_check_only_where_the_world_changed(string change, bool shows)
    {
        using var e = new TestEngine();
        var world = e.Create("World");
        var widget = e.Create("Widget");
        widget.AddComponent<RectTransform>();
        var panel = e.Create("Panel");
        panel.AddComponent<RectTransform>();
        var underPanel = e.Create("Under", panel);
        var kept = e.Create("Kept");
        e.Runtime.DontDestroyOnLoad(kept);
        var skipped = e.Create("Skipped");
        Func<SceneObject, bool> skip = o => o == skipped;
        e.Frames(1);
        // The result is dropped on purpose. The last two cases then change what counts as a widget
        // after a hash has been taken, so an answer remembered from this call would fail them.
        PoseHash.Of(e.Runtime, skip);   // an earlier check, made while the widgets were as built

        switch (change)
        {
            case "give a world object a rectangle, then move it": world.AddComponent<RectTransform>(); break;
            case "take a widget's rectangle away, then move it": e.Runtime.Destroy(widget.GetComponent<RectTransform>()); break;
        }
        // Runs a frame after the rectangle is added or removed, so the baseline is taken with that
        // change already in place.
        e.Frames(1);
        uint before = PoseHash.Of(e.Runtime, skip);

        var moved = new Vector3(1f, 2f, 3f);
        switch (change)
        {
            case "move a world object" or "give a world object a rectangle, then move it": world.Transform.Position = moved; break;
            case "turn a world object off": world.SetActive(false); break;
            case "move a plain object under a widget": underPanel.Transform.LocalPosition = moved; break;
            case "move a widget" or "take a widget's rectangle away, then move it": widget.Transform.Position = moved; break;
            case "move an object kept across scenes": kept.Transform.Position = moved; break;
            case "move a skipped object": skipped.Transform.Position = moved; break;
            default: throw new ArgumentException(change);
        }

        // No frame runs between the two hashes, so the change made in the switch above is the only
        // thing that can set them apart.
        Assert.Equal(shows, PoseHash.Of(e.Runtime, skip) != before);
    }
}

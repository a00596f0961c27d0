/*
 * Checks which camera the runtime reports as main after each kind of change to tags, activity,
 * components or objects. A table pairs a named change with the name of the camera expected
 * afterwards, and one theory runs each row on a fresh engine. The theory reads the main camera
 * before applying the change, and some rows read it again midway, so an answer remembered from
 * before would be caught.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>
/// The main camera is tracked as objects change, not searched for: every change that can make another
/// camera the main one (or none) must show on the next read.
/// </summary>
public class MainCameraTests
{
    /// <summary>A scene with two tagged cameras, "first" created before "second", and one untagged "spare".</summary>
    public sealed class Rig
    {
        public required TestEngine Engine;
        public required Camera First, Second, Spare;
        public EngineRuntime Runtime => Engine.Runtime;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change to apply and the expected
    /// camera's name, where null means no main camera. The cameras are created in the order spare,
    /// first, second, and the earliest one that is tagged and active wins.
    /// </summary>
    public static TheoryData<string, Action<Rig>, string?> Changes => new()
    {
        { "nothing changed", _ => { }, "first" },
        { "first untagged", r => r.First.SceneObject.Tag = "Untagged", "second" },
        { "first deactivated", r => r.First.SceneObject.SetActive(false), "second" },
        { "first's parent deactivated", r =>
            {
                var parent = r.Engine.Create("parent");
                r.First.Transform.SetParent(parent.Transform, keepWorldPose: false);
                // This read makes the runtime settle on an answer while the parent is still
                // active, so switching the parent off has to overturn it.
                _ = r.Runtime.MainCamera;
                parent.SetActive(false);
            }, "second" },
        { "first's camera disabled", r => r.First.Enabled = false, "second" },
        { "first's camera destroyed", r => { r.Runtime.Destroy(r.First); r.Engine.Frames(1); }, "second" },
        { "first destroyed", r => { r.Runtime.Destroy(r.First.SceneObject); r.Engine.Frames(1); }, "second" },
        { "both cameras off", r => { r.First.Enabled = false; r.Second.SceneObject.SetActive(false); }, null },
        { "first off, then on again", r => { r.First.Enabled = false; _ = r.Runtime.MainCamera; r.First.Enabled = true; }, "first" },
        { "spare, created before second, tagged", r => { r.First.Enabled = false; r.Spare.SceneObject.Tag = "MainCamera"; }, "spare" },
        { "spare, created first, tagged", r =>
            {
                // With both tagged cameras out of the running, spare can win by its tag alone,
                // whatever the creation order.
                r.First.SceneObject.Tag = "Untagged";
                r.Second.SceneObject.Tag = "Untagged";
                r.Spare.SceneObject.Tag = "MainCamera";
            }, "spare" },
        { "a camera added to a tagged object", r =>
            {
                r.First.Enabled = false;
                r.Second.Enabled = false;
                var late = r.Engine.Create("late");
                late.Tag = "MainCamera";
                // The object has the tag but no camera yet, so this read finds none. Adding the
                // camera afterwards must replace that empty answer.
                _ = r.Runtime.MainCamera;
                late.AddComponent<Camera>();
            }, "late" },
        { "a tagged camera instanced from a template", r =>
            {
                r.First.SceneObject.Tag = "Untagged";
                r.Second.SceneObject.Tag = "Untagged";
                var template = ObjectTemplate.Build("cloned", o => { o.Tag = "MainCamera"; o.AddComponent<Camera>(); });
                // Instantiate names its copy with "(Clone)" at the end, so the plain name is set
                // back to match the expected one.
                r.Runtime.Instantiate(template).Name = "cloned";
            }, "cloned" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_main_camera_follows_tags_activity_and_components(string change, Action<Rig> apply, string? expected)
    {
        using var e = new TestEngine();
        // Created before the two tagged cameras but left untagged, so it is passed over until a
        // row tags it.
        var spare = e.Create("spare").AddComponent<Camera>();
        var first = e.MainCamera("first");
        var second = e.MainCamera("second");
        var rig = new Rig { Engine = e, First = first, Second = second, Spare = spare };
        Assert.Same(first, e.Runtime.MainCamera);   // read once, so a stale answer would show

        apply(rig);

        // Comparing names lets one check cover both outcomes: with no main camera the name is
        // null, which equals an expected null.
        Assert.True(expected == e.Runtime.MainCamera?.Name, $"{change}: expected {expected ?? "none"}, got {e.Runtime.MainCamera?.Name ?? "none"}");
    }
}

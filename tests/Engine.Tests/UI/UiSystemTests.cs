/*
 * Drives the UI through a headless TestEngine and checks how widgets react to pointer input, where
 * layout puts them and which object the pointer-over ray reports. The input tests place widgets
 * around the middle of a 1280 by 720 screen, attach listeners that record calls, send presses and
 * moves, then compare the record. Pointer coordinates start at the bottom left, while a node's X
 * and Y start at the top left. Values set on a widget reach its node at the next layout, so frames
 * run before nodes are read.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.UI;

public class UiSystemTests
{
    [Fact]
    public void Click_runs_every_action_in_order()
    {
        using var e = new TestEngine();
        var (_, button) = e.Widget<Button>("Play", Vector2.Zero, new Vector2(200, 60));
        var calls = new List<int>();
        button.onClick.AddListener(() => calls.Add(1));
        button.onClick.AddListener(() => calls.Add(2));
        button.onClick.AddListener(() => calls.Add(3));
        e.Frames(1);

        e.Tap(640, 360);

        Assert.Equal(new[] { 1, 2, 3 }, calls);
    }

    [Fact]
    public void A_release_outside_the_pressed_button_is_no_click()
    {
        using var e = new TestEngine();
        var (_, button) = e.Widget<Button>("Play", Vector2.Zero, new Vector2(200, 60));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The button covers x 540 to 740 and y 330 to 390, so the press lands on it and the
        // release at 10,10 is well clear.
        e.PressMoveRelease(new(640, 360), new Vector2(10, 10));

        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(false, true)]  // interactable off
    [InlineData(true, false)]  // component disabled
    public void Button_that_is_not_interactable_or_disabled_ignores_clicks(bool interactable, bool enabled)
    {
        using var e = new TestEngine();
        var (_, button) = e.Widget<Button>("Play", Vector2.Zero, new Vector2(200, 60));
        button.interactable = interactable;
        button.Enabled = enabled;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        e.Tap(640, 360);
        // Click() is called directly as well, because both switches must also stop a click that
        // does not come from the pointer.
        button.Click();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click()
    {
        using var e = new TestEngine();
        var (_, below) = e.Widget<Button>("Below", Vector2.Zero, new Vector2(400, 200));
        // Made second, so it is drawn over Below. It covers x 590 to 690 and Below covers 440 to
        // 840, which leaves x 800 to the lower button alone.
        var (_, above) = e.Widget<Button>("Above", Vector2.Zero, new Vector2(100, 50));
        var log = new List<string>();
        below.onClick.AddListener(() => log.Add("below"));
        above.onClick.AddListener(() => log.Add("above"));

        e.Tap(640, 360);   // over both
        e.Tap(800, 360);   // only the lower one

        Assert.Equal(new[] { "above", "below" }, log);
    }

    [Fact]
    public void Toggle_fires_only_when_its_state_changes()
    {
        using var e = new TestEngine();
        var (_, toggle) = e.Widget<Toggle>("Music", Vector2.Zero, new Vector2(60, 60));
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);

        toggle.isOn = false;            // no change
        toggle.isOn = true;             // change
        toggle.isOn = true;             // no change
        // Turns the toggle off without calling the listener, so the next tap goes from off to on
        // and adds the second true to the list.
        toggle.SetIsOnWithoutNotify(false);
        e.Tap(640, 360);               // click flips off -> on
        e.Tap(640, 360);               // and back

        Assert.Equal(new[] { true, true, false }, values);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void Toggle_check_mark_shows_only_while_on_and_clicking_it_flips_the_toggle()
    {
        using var e = new TestEngine();
        var (obj, toggle) = e.Widget<Toggle>("Music", Vector2.Zero, new Vector2(60, 60));
        var (mark, _) = e.Widget<RectTransform>("Check", Vector2.Zero, new Vector2(40, 40), obj);
        toggle.graphic = mark.GetComponent<Image>();
        e.Frames(1);
        Assert.False(e.Node("Check").ImageVisible);

        // The point lies on the check mark, a child drawn over the toggle, so the press has to
        // find its way to the parent's Toggle.
        e.Tap(640, 360);
        e.Frames(1);    // the next layout sees the new state

        Assert.True(toggle.isOn);
        Assert.True(e.Node("Check").ImageVisible);
    }

    [Fact]
    public void Buttons_on_a_hidden_panel_do_not_react_and_are_not_laid_out()
    {
        using var e = new TestEngine();
        var (panel, _) = e.Widget<RectTransform>("Panel", Vector2.Zero, new Vector2(600, 400));
        var (_, button) = e.Widget<Button>("Ok", Vector2.Zero, new Vector2(200, 60), panel);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        panel.SetActive(false);
        e.Tap(640, 360);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(e.Runtime.UI.Nodes, n => n.Object.Name is "Panel" or "Ok");

        panel.SetActive(true);
        e.Tap(640, 360);
        Assert.Equal(1, clicks);
    }

    private sealed class DragLog : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData d) => Events.Add($"begin {d.position.X}");
        public void OnDrag(PointerEventData d) => Events.Add($"drag {d.position.X} {d.delta.X}");
        public void OnEndDrag(PointerEventData d) => Events.Add($"end {d.position.X}");
    }

    [Fact]
    public void Drag_reports_begin_moves_and_end_in_order_once_the_pointer_travels()
    {
        using var e = new TestEngine();
        var (obj, log) = e.Widget<DragLog>("Icon", Vector2.Zero, new Vector2(100, 100));
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The first drag has a delta of 20, counted from the press at 640 and not from the step at
        // 642, so the travel under the threshold is not lost. The begin event carries the position
        // that crossed the threshold, the end event the last one, 670.
        e.PressMoveRelease(new(640, 360),
            new Vector2(642, 360),  // under the threshold: still a press
            new Vector2(660, 360),
            new Vector2(660, 360),  // no movement: no drag event
            new Vector2(670, 360));

        Assert.Equal(new[] { "begin 660", "drag 660 20", "drag 670 10", "end 670" }, log.Events);
        Assert.Equal(1, clicks);    // released over the same button: still a click
        Assert.False(e.Runtime.UI.Dragging);
    }

    [Fact]
    public void A_button_disabled_when_its_drag_begins_sees_no_tap_on_release()
    {
        using var e = new TestEngine();
        var (obj, trigger) = e.Widget<DragTrigger>("Icon", Vector2.Zero, new Vector2(100, 100));
        var button = obj.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("click"));
        trigger.onBeginDrag.AddListener(() => { log.Add("begin"); button.Enabled = false; });
        trigger.onDrag.AddListener(() => log.Add("drag"));
        trigger.onEndDrag.AddListener(() => { log.Add("end"); button.Enabled = true; });

        // The release is still inside the icon, which covers x 590 to 690 and y 310 to 410, and
        // the end handler has turned the button on again. Neither place nor final state rules out
        // a click, so its absence shows that turning the button off in the begin handler costs it
        // the press.
        e.PressMoveRelease(new(640, 360), new Vector2(600, 380));

        Assert.Equal(new[] { "begin", "drag", "end" }, log);
        Assert.True(button.Enabled);
    }

    /// <summary>
    /// Offset runs from the anchor point to the widget's centre, y downwards, in units of a 1280 by
    /// 720 reference. In the 1920 by 1080 row the scale is 1.5: the centre is 640,50, the corner
    /// 490,20, and times 1.5 that is 735,30. Stretch reads size as a margin instead: 1280 - 2 × 20
    /// = 1240 wide and 720 - 2 × 10 = 700 high.
    /// </summary>
    [Theory]
    // anchor, offset x, offset y, size w, size h, screen w, screen h, expected x, y, w, h (screen pixels, top-left origin)
    [InlineData(Anchor.Center, 0, 0, 200, 100, 1280, 720, 540, 310, 200, 100)]
    [InlineData(Anchor.TopLeft, 110, 30, 200, 40, 1280, 720, 10, 10, 200, 40)]
    [InlineData(Anchor.BottomRight, -60, -25, 100, 30, 1280, 720, 1170, 680, 100, 30)]
    [InlineData(Anchor.Top, 0, 50, 300, 60, 1920, 1080, 735, 30, 450, 90)]
    [InlineData(Anchor.Stretch, 0, 0, 20, 10, 1280, 720, 20, 10, 1240, 700)]
    // A 4:3 screen letterboxes the 16:9 layout: scale 1, bars of 152 pixels above and below.
    [InlineData(Anchor.TopLeft, 50, 50, 100, 100, 1280, 1024, 0, 152, 100, 100)]
    public void Anchors_place_widgets_on_the_scaled_reference_screen(Anchor anchor, float ox, float oy, float w, float h,
        int screenW, int screenH, float x, float y, float ew, float eh)
    {
        using var e = new TestEngine();
        e.Runtime.Screen.Width = screenW;
        e.Runtime.Screen.Height = screenH;
        var o = e.Create("W");
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.offset = new Vector2(ox, oy);
        rt.size = new Vector2(w, h);
        e.Frames(1);

        var n = e.Node("W");
        Assert.Equal((x, y, ew, eh), (n.X, n.Y, n.W, n.H));
    }

    [Fact]
    public void Children_anchor_inside_their_parent_and_screen_position_moves_a_widget()
    {
        using var e = new TestEngine();
        var (panel, _) = e.Widget<RectTransform>("Panel", new Vector2(100, 0), new Vector2(400, 200));
        var (child, _) = e.Widget<RectTransform>("Close", new Vector2(-20, 20), new Vector2(30, 30), panel);
        child.GetComponent<RectTransform>()!.anchor = Anchor.TopRight;
        e.Frames(1);
        var n = e.Node("Close");
        // The panel's top right is 940,260; the offset puts the child's centre at 920,280, and
        // taking off half its size of 30 gives 905,265.
        Assert.Equal((905f, 265f), (n.X, n.Y)); // panel spans x 540..940, y 260..460

        // Screen positions have their origin at the bottom left, as the pointer does.
        var rt = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(740, 360), rt.ScreenPosition);
        // A y of 600 from the bottom is 720 - 600 = 120 from the top. Half of 400 by 200 taken
        // from the centre 200,120 gives the corner 0,20.
        rt.ScreenPosition = new Vector2(200, 600);
        e.Frames(1);
        Assert.Equal(new Vector2(200, 600), rt.ScreenPosition);
        Assert.Equal((0f, 20f), (e.Node("Panel").X, e.Node("Panel").Y));
    }

    [Fact]
    public void Action_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var e = new TestEngine();
        var (_, button) = e.Widget<Button>("Bad", Vector2.Zero, new Vector2(200, 60));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));

        e.Tap(640, 360);
        e.Frames(2);

        Assert.Contains(e.Recorder.Errors, l => l.Contains("boom") && l.Contains("'Bad'"));
    }

    [Fact]
    public void No_pointer_over_report_without_a_collider_under_the_pointer()
    {
        using var e = new TestEngine();
        e.MainCamera();
        e.PointAt(640, 360);
        e.Frames(2);
        Assert.Null(e.Runtime.UI.PointerOverObject);
    }

    private sealed class Hover : Component
    {
        public int Count;
        protected internal override void OnPointerOver() => Count++;
    }

    [Fact]
    public void Pointer_over_casts_a_ray_from_the_main_camera_through_the_pointer_and_reports_to_the_hit_object()
    {
        using var e = new TestEngine();
        e.MainCamera(fieldOfView: 90f);
        var target = e.Create("Target");
        var collider = target.AddComponent<global::Slipstream.Engine.Physics.BoxCollider>();
        var a = target.AddComponent<Hover>();
        var b = target.AddComponent<Hover>();
        var off = target.AddComponent<Hover>();
        off.Enabled = false;
        var rays = new List<Vector3>();
        // Takes the place of the physics query. It fills in the hit even on a miss, so the return
        // value alone decides whether the target counts as hit.
        e.Runtime.UI.RaycastOverride = (Vector3 origin, Vector3 dir, out global::Slipstream.Engine.Physics.RaycastHit hit, float max) =>
        {
            rays.Add(dir);
            hit = new global::Slipstream.Engine.Physics.RaycastHit { collider = collider, distance = 5f };
            return dir.X > 0.1f;   // the target stands to the right
        };

        e.PointAt(960, 360);    // half way to the right edge of a 90 degree view
        e.Frames(3);
        // At the left edge the ray's X is negative, so the override returns false: the counts stay
        // at 3 from the three frames before, and PointerOverObject goes back to null.
        e.PointAt(0, 360);
        e.Frames(2);

        Assert.Equal((3, 3, 0), (a.Count, b.Count, off.Count));
        // Half way from the middle to the right edge is 0.5. A vertical view of 90 degrees has a
        // half height of tan 45° = 1 at depth 1, so X is 0.5 × 16 / 9, about 0.89.
        var expected = Vector3.Normalize(new Vector3(0.5f * 16f / 9f, 0f, 1f));
        Assert.True(Vector3.Distance(expected, rays[0]) < 1e-4f, $"ray {rays[0]}");
        Assert.Null(e.Runtime.UI.PointerOverObject);
    }
}

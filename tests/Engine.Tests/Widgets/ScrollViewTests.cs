/*
 * Checks ScrollView from the pointer's side and from layout JSON: elastic ends, inertia, clamping,
 * the wheel, hit testing, value events and a list nested in a pager. Most tests build a
 * ListFixture, press at its centre, drag in steps and compare the content's offset with the
 * normalised position, which is 1 at the top and 0 at the end. In the expected numbers the first
 * 10 units of a drag are used up by the drag threshold, so a drag of 210 moves the content by 200.
 */
using System.Numerics;

namespace Quiz.Engine.Tests.Widgets;

public class ScrollViewTests
{
    [Fact]
    public void Pulled_past_the_top_reads_above_one_while_held_and_springs_back_exactly()
    {
        using var f = new ListFixture();
        var p = f.Host.Pointer;
        p.MoveTo(f.Centre).Press().DragBy(new Vector2(0, -60 - 10), steps: 7); // 10 units go to the drag threshold
        Assert.True(f.View.IsDragging);
        Assert.True(f.View.VerticalNormalizedPosition > 1f, $"position {f.View.VerticalNormalizedPosition}");
        // The content follows by less than the 60 units left after the threshold. A negative Y
        // means it has been pulled below its resting place.
        Assert.True(f.Content.AnchoredPosition.Y < 0 && f.Content.AnchoredPosition.Y > -60, "the pull meets resistance");

        p.Release();
        // Exact equality is intended: the spring must land on 0 with no speed left, not merely
        // come close. Otherwise the wait runs out of its 90 frames.
        p.WaitUntil("spring back", () => f.View.Velocity == Vector2.Zero && f.Content.AnchoredPosition.Y == 0f, maxFrames: 90);
        Assert.Equal(1f, f.View.VerticalNormalizedPosition);
        f.Host.AssertNoErrors();
    }

    [Fact]
    public void A_fling_coasts_on_into_the_end_and_settles_exactly_on_it()
    {
        using var f = new ListFixture(rows: 15); // 500 units hidden below
        var p = f.Host.Pointer;
        // 300 units in three steps is a fast drag that leaves the content short of the end at 500,
        // so the rest of the way has to come from inertia.
        p.MoveTo(f.Centre).Press().DragBy(new Vector2(0, 300), steps: 3).Release();
        float afterDrag = f.Content.AnchoredPosition.Y;
        f.Host.Step(3);
        Assert.True(f.Content.AnchoredPosition.Y > afterDrag, "inertia carries the content on");
        p.WaitUntil("settle", () => f.View.Velocity == Vector2.Zero && f.Content.AnchoredPosition.Y == 500f, maxFrames: 180);
        Assert.Equal(0f, f.View.VerticalNormalizedPosition);
        // Ten more frames show that the content stays on the end once it has settled.
        f.Host.Step(10);
        Assert.Equal(500f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_slow_drag_inside_the_range_stops_where_it_is_let_go()
    {
        using var f = new ListFixture();
        var p = f.Host.Pointer;
        // 21 steps of 10 units: the first goes to the threshold and the other 20 move the content
        // by 200.
        p.MoveTo(f.Centre).Press().DragBy(new Vector2(0, 210), steps: 21);
        f.Host.Step(30); // held still: the measured speed falls away
        p.Release();
        f.Host.Step(60);
        Assert.Equal(200f, f.Content.AnchoredPosition.Y, 0.5f);
    }

    /// <summary>
    /// With 2000 units hidden, the offset is (1 - normalised) * 2000, so 0.5 gives 1000. Reading
    /// the position back must return what was set.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 1000f)]
    [InlineData(0f, 2000f)]
    public void Normalised_position_maps_to_the_content_offset(float normalised, float offset)
    {
        using var f = new ListFixture(); // 3000 of content in 1000 of view
        f.View.VerticalNormalizedPosition = normalised;
        Assert.Equal(offset, f.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(normalised, f.View.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Short_content_rests_at_the_top_and_still_reads_past_the_end_when_pulled()
    {
        using var f = new ListFixture(rows: 5);
        // 500 of content in a view of 1000 leaves nothing to scroll. The position then reads 1 at
        // rest, yet still goes above or below 1 while the content is held away from the top.
        Assert.Equal(1f, f.View.VerticalNormalizedPosition);
        var p = f.Host.Pointer;
        p.MoveTo(f.Centre).Press().DragBy(new Vector2(0, -100));
        Assert.True(f.View.VerticalNormalizedPosition > 1f);
        p.Release().WaitUntil("back at the top", () => f.Content.AnchoredPosition.Y == 0f, maxFrames: 90);
        // Pushed up it cannot stay up either.
        p.MoveTo(f.Centre).Press().DragBy(new Vector2(0, 100));
        Assert.True(f.View.VerticalNormalizedPosition < 1f);
        p.Release().WaitUntil("back at the top", () => f.Content.AnchoredPosition.Y == 0f, maxFrames: 90);
    }

    [Fact]
    public void Value_changes_are_told_once_per_frame_of_movement()
    {
        using var f = new ListFixture();
        var seen = new List<Vector2>();
        f.View.ValueChanged += seen.Add;
        // A view at rest reports nothing. After the position is set by code, five frames bring one
        // event and not five.
        f.Host.Step(5);
        Assert.Empty(seen);
        f.View.VerticalNormalizedPosition = 0.5f;
        f.Host.Step(5);
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 4);
    }

    [Fact]
    public void Clamped_views_stop_at_the_ends_and_the_wheel_moves_by_notches()
    {
        using var f = new ListFixture();
        f.View.MovementType = ScrollMovement.Clamped;
        // Pulling down at the top moves nothing in a clamped view, whereas the elastic one gave
        // way.
        f.Host.Pointer.MoveTo(f.Centre).Press().DragBy(new Vector2(0, -200));
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
        f.Host.Pointer.Release();

        // Send returns whether anything took the wheel. The offset changes at once, without a
        // frame step, by ScrollSensitivity per notch.
        Assert.True(Wheel.Send(f.Host.Scene, f.Centre, new Vector2(0, -2))); // two notches toward the player
        Assert.Equal(2 * f.View.ScrollSensitivity, f.Content.AnchoredPosition.Y);
        // A hundred notches back would go far beyond the top, so the offset stops at 0.
        Wheel.Send(f.Host.Scene, f.Centre, new Vector2(0, 100));
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
        Assert.False(Wheel.Send(f.Host.Scene, new Vector2(5, 5), new Vector2(0, -1)), "outside the list nothing takes it");
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_hit()
    {
        using var f = new ListFixture();
        // Row12 begins 1200 below the content's top, outside the 1000 of the view. Its centre may
        // hit nothing or some other object, but not the row.
        var below = f.Host.Get("Canvas/List/Content/Row12").RectTransform.WorldRect.Center;
        Assert.True(f.Host.Scene.Input.HitTest(below) is null or { Name: not "Row12" });
        // Half way means an offset of 1000, which puts the row's centre 250 below the view's top.
        // Its rect has to be read again because the row has moved.
        f.View.VerticalNormalizedPosition = 0.5f;
        f.Host.Step();
        var row = f.Host.Get("Canvas/List/Content/Row12").RectTransform.WorldRect.Center;
        Assert.Equal("Row12", f.Host.Scene.Input.HitTest(row)?.Name);
    }

    private sealed class HookedView : ScrollView
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The base method runs first, so the log shows the state it leaves behind: dragging after
        /// begin, no longer dragging after end.
        /// </summary>
        public override void OnBeginDrag(PointerEventData e) { base.OnBeginDrag(e); Calls.Add("begin:" + IsDragging); }
        public override void OnEndDrag(PointerEventData e) { base.OnEndDrag(e); Calls.Add("end:" + IsDragging); }
    }

    [Fact]
    public void A_derived_view_adds_to_the_drag_hooks()
    {
        HookedView? view = null;
        // The factory runs inside the fixture's constructor, and capturing the view there gives
        // the test its concrete type.
        using var f = new ListFixture(makeView: go => view = go.AddComponent<HookedView>());
        f.Host.Pointer.MoveTo(f.Centre).Press().DragBy(new Vector2(0, 100)).Release();
        Assert.Equal(new[] { "begin:True", "end:False" }, view!.Calls);
        Assert.True(f.Content.AnchoredPosition.Y > 0);
    }
}

public class ScrollViewLayoutTests
{
    /// <summary>
    /// The layouts below name this component and its method as strings, so the names must match the
    /// JSON.
    /// </summary>
    public sealed class PositionLog : Component
    {
        public readonly List<Vector2> Seen = new();
        public void OnScrollValueChanged(Vector2 position) => Seen.Add(position);
    }

    [Fact]
    public void A_layout_builds_a_list_whose_position_reaches_a_bound_method()
    {
        const string json = """
        { "name": "Panel", "rect": "fill", "components": [ { "type": "PositionLog" } ],
          "children": [
            { "name": "List", "rect": { "size": [400, 1000] },
              "components": [ { "type": "Image" }, { "type": "RectMask" },
                { "type": "ScrollView", "content": "List/Content", "horizontal": false, "movementType": "Clamped",
                  "onValueChanged": [ { "method": "OnScrollValueChanged", "value": true } ] } ],
              "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 2000] } } ] }
          ] }
        """;
        using var host = new Quiz.Engine.Testing.HeadlessHost();
        var panel = Layout.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Panel.json").Instantiate(host.Scene, host.Canvas);
        host.Step();
        // The content is 2000 tall in a list of 1000, so dragging up by 300 leaves the top and the
        // last logged position falls below 1.
        host.Drag("Canvas/Panel/List", new Vector2(0, 300));
        host.Step(60);
        var log = panel.GetComponent<PositionLog>()!;
        Assert.NotEmpty(log.Seen);
        Assert.True(log.Seen[^1].Y < 1f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_value_binding_to_a_method_without_an_argument_is_a_layout_fault()
    {
        const string json = """
        { "name": "Panel", "components": [ { "type": "PositionLog" }, { "type": "ScrollView",
            "onValueChanged": [ { "method": "OnMissing", "value": true } ] } ] }
        """;
        using var host = new Quiz.Engine.Testing.HeadlessHost();
        // The unknown method is reported while the layout is being built, before a frame has run
        // or anything has scrolled. The message names the method together with the kind of
        // argument it was bound with.
        var e = Assert.Throws<LayoutException>(() => Layout.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Panel.json").Instantiate(host.Scene, host.Canvas));
        Assert.Contains("OnMissing(value)", e.Message);
    }
}

/// <summary>
/// Covers two views, one inside the other, that share the pointer: each scrolls along one axis
/// only, and the direction of the drag decides which of them moves.
/// </summary>
public class NestedScrollViewTests
{
    [Fact]
    public void A_sideways_drag_on_a_vertical_list_moves_the_pager_around_it()
    {
        using var host = new Quiz.Engine.Testing.HeadlessHost();
        var pager = new GameObject("Pager", host.Canvas);
        pager.RectTransform.Size = new Vector2(600, 1000);
        pager.AddComponent<Image>();
        pager.AddComponent<RectMask>();
        var outer = pager.AddComponent<ScrollView>();
        outer.Vertical = false;
        // Inertia is off in both views, so the offsets stay where the drag left them and can be
        // compared with fixed numbers.
        outer.Inertia = false;
        var pages = new GameObject("Pages", pager);
        // Pinned to the left edge and stretched over the height, so X is 0 on the first page and
        // goes negative as the pages move left. A width of 1800 makes three pages of 600.
        pages.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        pages.RectTransform.SizeDelta = new Vector2(1800, 0);
        outer.Content = pages.RectTransform;
        // The first page is a vertical list of its own.
        var list = new GameObject("List", pages);
        list.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        list.RectTransform.SizeDelta = new Vector2(600, 0);
        list.AddComponent<Image>();
        var inner = list.AddComponent<ScrollView>();
        inner.Horizontal = false;
        inner.Inertia = false;
        var rows = new GameObject("Rows", list);
        rows.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        rows.RectTransform.SizeDelta = new Vector2(0, 3000);
        inner.Content = rows.RectTransform;
        host.Step();

        // The press lands on the inner list, but the sideways movement belongs to the pager: 21
        // steps of -10, less the threshold, move it by -200 while the rows stay put.
        host.Drag("Canvas/Pager/Pages/List", new Vector2(-210, 0), steps: 21);
        Assert.Equal(-200f, pages.RectTransform.AnchoredPosition.X, 0.5f);
        Assert.Equal(0f, rows.RectTransform.AnchoredPosition.Y);

        // Presses again where the last drag ended, which is still over the list. This time the
        // inner view takes the vertical drag and the pager keeps its offset.
        host.Pointer.Press().DragBy(new Vector2(0, 210), steps: 21).Release();
        Assert.Equal(200f, rows.RectTransform.AnchoredPosition.Y, 0.5f);
        Assert.Equal(-200f, pages.RectTransform.AnchoredPosition.X, 0.5f);
    }
}

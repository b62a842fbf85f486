/*
 * Checks which gestures a GestureDetector reports and how it shares the pointer with a scrolling
 * list around it. Most tests put a detector on one row of a ListFixture, drive the host's pointer,
 * then read the recorded gestures together with the list's offset. The last two use a detector
 * outside any list: one follows a whole drag, the other binds the detector's events to component
 * methods through layout JSON.
 */
using System.Numerics;

namespace Quiz.Engine.Tests.Widgets;

public class GestureTests
{
    // Rows of the fixture list with a detector on Row2 that reports into a list of gestures.
    private static (ListFixture f, List<Gesture> seen) ListWithSwipeRow()
    {
        var f = new ListFixture();
        var row = f.Host.Get("Canvas/List/Content/Row2");
        // The icon is a child without a detector of its own, so the tests can tell the object
        // under the pointer (PickedObjectName) from the one that owns the detector (Owner).
        var icon = new GameObject("Icon", row);
        icon.RectTransform.Size = new Vector2(60, 60);
        icon.AddComponent<Image>();
        var d = row.AddComponent<GestureDetector>();
        var seen = new List<Gesture>();
        // Only swipes, taps and drag starts are recorded. Drag moves and drag ends never reach the
        // list, which the tests for an empty list depend on.
        d.Swiped += seen.Add;
        d.Tapped += seen.Add;
        d.DragStarted += seen.Add;
        return (f, seen);
    }

    [Theory]
    [InlineData(-1, 0, SwipeDirection.Left)]
    [InlineData(1, 0, SwipeDirection.Right)]
    public void A_sideways_swipe_on_a_row_is_the_rows_and_does_not_scroll(int x, int y, SwipeDirection expected)
    {
        var (f, seen) = ListWithSwipeRow();
        // The helper hands the fixture over to its caller, who has to dispose it.
        using var _ = f;
        f.Host.Swipe("Canvas/List/Content/Row2/Icon", new Vector2(x, y));
        // The filter is needed because a sideways drag may also record its DragStart.
        var swipe = Assert.Single(seen, g => g.Kind == GestureKind.Swipe);
        Assert.Equal(expected, swipe.Swipe);
        Assert.Equal("Icon", swipe.PickedObjectName);
        Assert.Equal("Row2", swipe.Owner!.Name);
        // Thirty more frames give any leftover scrolling time to show before the offset is
        // checked.
        f.Host.Step(30);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
        Assert.False(f.View.IsDragging);
    }

    [Fact]
    public void A_vertical_drag_on_a_row_scrolls_the_list_and_tells_the_row_of_the_swipe()
    {
        var (f, seen) = ListWithSwipeRow();
        using var _ = f;
        // The movement is 8 sideways against 300 up, so the list claims the drag. The row hears
        // nothing while the pointer is held, not even a drag start, and gets the swipe on release.
        f.Host.Pointer.AimAt("Canvas/List/Content/Row2").Press().DragBy(new Vector2(8, 300), steps: 6);
        Assert.True(f.View.IsDragging);
        Assert.Empty(seen);
        f.Host.Pointer.Release();
        var swipe = Assert.Single(seen);
        Assert.Equal((GestureKind.Swipe, SwipeDirection.Up), (swipe.Kind, swipe.Swipe));
        Assert.Equal("Row2", swipe.Owner!.Name);
        // The content moves a little less than the 300 dragged, because the start of the drag is
        // spent on crossing the threshold.
        Assert.True(f.Content.AnchoredPosition.Y > 250);
    }

    [Fact]
    public void A_vertical_drag_too_short_for_a_swipe_only_scrolls()
    {
        var (f, seen) = ListWithSwipeRow();
        using var _ = f;
        f.Host.Pointer.AimAt("Canvas/List/Content/Row2").Press().DragBy(new Vector2(0, 40), steps: 4).Release();
        // Forty units are enough to scroll but not to swipe, and having moved also rules out a
        // tap.
        Assert.Empty(seen);
    }

    [Fact]
    public void Taps_and_short_drags()
    {
        var (f, seen) = ListWithSwipeRow();
        using var _ = f;
        f.Host.Tap("Canvas/List/Content/Row2");
        var tap = Assert.Single(seen);
        Assert.Equal(GestureKind.Tap, tap.Kind);
        Assert.Equal("Icon", tap.PickedObjectName); // the row's child under the pointer
        seen.Clear();
        f.Host.Drag("Canvas/List/Content/Row2", new Vector2(-40, 0)); // shorter than a swipe
        // A DragStart is allowed here, since the row owns sideways drags; only a swipe or a tap
        // would be wrong.
        Assert.DoesNotContain(seen, g => g.Kind is GestureKind.Swipe or GestureKind.Tap);
    }

    [Fact]
    public void A_detector_outside_any_list_reports_drag_positions_and_deltas()
    {
        using var host = new Quiz.Engine.Testing.HeadlessHost();
        var wheel = new GameObject("Wheel", host.Canvas);
        wheel.RectTransform.Size = new Vector2(500, 500);
        wheel.AddComponent<Image>();
        var d = wheel.AddComponent<GestureDetector>();
        var seen = new List<Gesture>();
        d.DragStarted += seen.Add;
        d.DragMoved += seen.Add;
        d.DragEnded += seen.Add;
        d.Swiped += seen.Add;
        // Read before the drag, as the gestures are compared with the point where the pointer went
        // down.
        var start = host.PositionOf("Canvas/Wheel");
        host.Drag("Canvas/Wheel", new Vector2(0, -120), steps: 4);
        Assert.Equal(GestureKind.DragStart, seen[0].Kind);
        Assert.Equal(start, seen[0].StartPosition);
        var moves = seen.Where(g => g.Kind == GestureKind.Drag).ToList();
        Assert.NotEmpty(moves);
        // 120 units in 4 steps make each reported move (0, -30). Y grows upwards, so the negative
        // drag is a swipe down.
        Assert.All(moves, g => Assert.Equal(new Vector2(0, -30), g.Delta));
        Assert.Equal(start + new Vector2(0, -120), moves[^1].Position);
        // The order is part of the contract: the drag ends first, then the swipe is told.
        Assert.Equal(new[] { GestureKind.DragEnd, GestureKind.Swipe }, seen.Skip(seen.Count - 2).Select(g => g.Kind));
        Assert.Equal(SwipeDirection.Down, seen[^1].Swipe);
    }

    /// <summary>
    /// The layout below refers to this component and its methods by name, so renaming either breaks
    /// the JSON bindings.
    /// </summary>
    public sealed class RowHandler : Component
    {
        public readonly List<string> Calls = new();
        public void On_HorizontalSwipe(Gesture g) => Calls.Add("h:" + g.Swipe);
        public void On_Tap(Gesture g) => Calls.Add("tap:" + g.PickedObjectName);
    }

    [Fact]
    public void Layout_bound_gesture_actions_receive_the_gesture()
    {
        const string json = """
        { "name": "Cell", "rect": { "size": [600, 150] },
          "components": [ { "type": "Image" }, { "type": "RowHandler" },
            { "type": "GestureDetector", "onTap": [ { "method": "On_Tap", "value": true } ],
              "onHorizontalSwipe": [ { "method": "On_HorizontalSwipe", "value": true } ] } ] }
        """;
        using var host = new Quiz.Engine.Testing.HeadlessHost();
        var cell = Layout.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Cell.json").Instantiate(host.Scene, host.Canvas);
        host.Step();
        host.Tap("Canvas/Cell");
        host.Swipe("Canvas/Cell", new Vector2(-1, 0));
        host.Swipe("Canvas/Cell", new Vector2(0, 1)); // vertical: not bound here
        // The cell has no children, so the tap picks the cell itself. The vertical swipe leaves no
        // entry because the layout binds only the horizontal event.
        Assert.Equal(new[] { "tap:Cell", "h:Left" }, cell.GetComponent<RowHandler>()!.Calls);
        host.AssertNoErrors();
    }
}

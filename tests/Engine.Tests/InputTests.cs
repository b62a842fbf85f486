/*
 * Drives pointer and key input through a headless host and checks which objects receive which
 * events, and in what order. Boxes placed at known coordinates carry small components that write
 * each event to a log, and the tests compare the logs. Raw events given to Scene.Input wait for
 * the next Step, so several can be handled in one batch; the later tests rely on this to press a
 * screen that changes within the batch. ButtonTests covers how a click reaches the actions and
 * listeners of a Button.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class InputTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// With anchors at zero, x and y are the offset of the box's lower corner from its parent's, so
    /// a box at 100 with size 200 spans 100 to 300. The Image is what the hit test finds.
    /// </summary>
    private GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Click and drag share one log, so a test sees their order and also that one did not occur.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerClick(PointerEventData e) => Log.Add("click " + Name);
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Delta.X:0}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void The_topmost_object_in_sibling_order_is_hit_and_masks_clip_their_children()
    {
        // The boxes span 0 to 200 and 100 to 300, so (150, 150) lies in both and sibling order
        // decides, while (50, 50) lies only in the first.
        var under = Box("Under", m_host.Canvas, 0, 0, 200, 200);
        var over = Box("Over", m_host.Canvas, 100, 100, 200, 200);
        var input = m_host.Scene.Input;

        Assert.Same(over, input.HitTest(new Vector2(150, 150)));
        Assert.Same(under, input.HitTest(new Vector2(50, 50)));
        under.SetAsLastSibling();
        Assert.Same(under, input.HitTest(new Vector2(150, 150)));

        // A child sticking out of a rect mask can be hit only inside the mask.
        var masked = Box("Masked", m_host.Canvas, 400, 400, 100, 100);
        // The mask spans 400 to 500 and the child 400 to 700. (600, 600) is therefore inside the
        // child but outside the mask, and nothing else lies there.
        masked.AddComponent<RectMask>();
        var child = Box("Child", masked, 0, 0, 300, 300);
        Assert.Same(child, input.HitTest(new Vector2(450, 450)));
        Assert.Null(input.HitTest(new Vector2(600, 600)));

        // Transparent-to-input groups and inactive objects are passed through.
        over.SetAsLastSibling();
        over.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(under, input.HitTest(new Vector2(150, 150)));
        under.SetActive(false);
        Assert.Null(input.HitTest(new Vector2(150, 150)));
    }

    [Fact]
    public void A_tap_clicks_the_handler_above_the_hit_graphic_and_nothing_while_the_event_system_is_off()
    {
        var button = Box("Button", m_host.Canvas, 0, 0, 200, 100);
        var clicks = button.AddComponent<Clicks>();
        Box("Label", button, 10, 10, 50, 50); // the hit graphic is a child without a handler

        m_host.Tap("Canvas/Button/Label");
        Assert.Equal(new[] { "click Button" }, clicks.Log);

        // The tap made while the event system is off must be lost, not saved up: after switching
        // back on, one more tap brings the count to 2, not 3.
        m_host.EventSystem.SetActive(false);
        m_host.Tap("Canvas/Button");
        Assert.Single(clicks.Log);

        m_host.EventSystem.SetActive(true);
        m_host.Tap("Canvas/Button");
        Assert.Equal(2, clicks.Log.Count);
    }

    private sealed class Exits : Component, IPointerExitHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + Name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + Name);
    }

    [Fact]
    public void The_pointer_leaving_an_object_tells_it_once_whether_pressed_or_hovering()
    {
        // A spans 0 to 200 and B 300 to 500 across, so the four hover points below lie on A, on
        // its label, on B and on nothing.
        var a = Box("A", m_host.Canvas, 0, 0, 200, 200);
        var aExits = a.AddComponent<Exits>();
        Box("Label", a, 10, 10, 50, 50); // a child without a handler of its own is still inside A
        var b = Box("B", m_host.Canvas, 300, 0, 200, 200);
        var bExits = b.AddComponent<Exits>();
        var input = m_host.Scene.Input;

        // Hovering: into A, onto its label, over to B, off everything.
        foreach (var (x, y) in new[] { (100f, 100f), (30f, 30f), (400f, 100f), (700f, 700f) })
        {
            // A step after each move has every position handled by itself. Going from A onto its
            // label must log nothing, which leaves a single exit for A.
            input.PointerMove(new Vector2(x, y));
            m_host.Step();
        }
        Assert.Equal(["exit A"], aExits.Log);
        Assert.Equal(["exit B"], bExits.Log);

        // A press dragged off A: the exit as it leaves, the release still goes to A.
        aExits.Log.Clear();
        // These four events are handled in one step, in the order given. The move to 150 stays
        // inside A, the one to 700 leaves it, and the release still belongs to the object that was
        // pressed.
        input.PointerDown(new Vector2(100, 100));
        input.PointerMove(new Vector2(150, 100));
        input.PointerMove(new Vector2(700, 100));
        input.PointerUp(new Vector2(700, 100));
        m_host.Step();
        Assert.Equal(["exit A", "up A"], aExits.Log);
    }

    /// <summary>
    /// A drag of 60 in three steps reports 20 each time, so the movement that crosses the threshold
    /// is reported too and none of the distance is lost.
    /// </summary>
    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_instead_of_clicking()
    {
        var area = Box("Area", m_host.Canvas, 0, 0, 600, 600);
        var clicks = area.AddComponent<Clicks>();
        m_host.Drag("Canvas/Area", new Vector2(60, 0), steps: 3);
        Assert.Equal(new[] { "begin", "drag 20", "drag 20", "drag 20", "end" }, clicks.Log);

        clicks.Log.Clear();
        m_host.Drag("Canvas/Area", new Vector2(4, 0), steps: 2); // below the threshold: still a click
        Assert.Equal(new[] { "click Area" }, clicks.Log);
    }

    [Fact]
    public void Blocking_input_mid_press_releases_the_button_without_a_click()
    {
        var go = Box("Ok", m_host.Canvas, 0, 0, 200, 100);
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        m_host.Pointer.MoveTo("Canvas/Ok").Press();
        Assert.True(button.IsPressed);
        // Switching the event system off has to clear the pressed state at once, with no step in
        // between.
        m_host.EventSystem.SetActive(false);
        Assert.False(button.IsPressed);
        // Input is on again before the release, so the missing click shows that the press was
        // forgotten, not that the release went unheard.
        m_host.EventSystem.SetActive(true);
        m_host.Pointer.Release();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The key is set as Back and read as Escape, so both names must answer for the same key. Down
    /// and up each belong to the step that takes in the change; in the step after the press only
    /// the held state remains.
    /// </summary>
    [Fact]
    public void Keys_report_down_held_and_up_per_frame()
    {
        var input = m_host.Scene.Input;
        input.SetKey(Key.Back, true);
        m_host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        m_host.Step();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        input.SetKey(Key.Back, false);
        m_host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
    }

    // A screen whose one button, once clicked, hides it and shows the next screen's button at the same place.
    private (Clicks First, Clicks Next) TwoScreens()
    {
        var first = Box("First", m_host.Canvas, 0, 0, 300, 300);
        var next = Box("Next", m_host.Canvas, 0, 0, 300, 300);
        // Next starts hidden, so only a click on First can bring it up.
        next.SetActive(false);
        var firstClicks = first.AddComponent<Clicks>();
        var nextClicks = next.AddComponent<Clicks>();
        first.AddComponent<Button>().AddListener(() =>
        {
            first.SetActive(false);
            next.SetActive(true);
        });
        // Puts a step between building the screens and the first press, so the set-up does not
        // count as a change under it.
        m_host.Step();
        return (firstClicks, nextClicks);
    }

    private void QueueTaps(int count, Vector2 at)
    {
        // Only queues the events. The caller must step the host to have them handled.
        for (int i = 0; i < count; i++)
        {
            m_host.Scene.Input.PointerDown(at);
            m_host.Scene.Input.PointerUp(at);
        }
    }

    [Fact]
    public void Quick_taps_made_before_a_screen_changed_do_not_act_on_the_screen_that_replaced_it()
    {
        var (first, next) = TwoScreens();
        // Six taps reach the scene in one batch: the first changes the screen, the other five were made on the old one.
        QueueTaps(6, new Vector2(150, 150));
        m_host.Step();
        Assert.Equal(new[] { "click First" }, first.Log);
        Assert.Empty(next.Log);
        // One of the six presses acted and the other five were dropped and counted.
        Assert.Equal(5, m_host.Scene.Input.StalePresses);

        // A tap made once the new screen is there acts on it.
        QueueTaps(1, new Vector2(150, 150));
        m_host.Step();
        Assert.Equal(new[] { "click Next" }, next.Log);
    }

    [Fact]
    public void With_a_host_that_shows_frames_a_press_acts_only_once_the_changed_screen_was_shown()
    {
        var (first, next) = TwoScreens();
        var input = m_host.Scene.Input;
        // Once a host reports a shown frame, a step alone no longer makes a changed screen fair to
        // press; in the test above, which never reports one, the step was enough.
        input.FrameShown();
        QueueTaps(1, new Vector2(150, 150));
        m_host.Step();
        Assert.Equal(new[] { "click First" }, first.Log);

        // The step that changed the screen was not drawn yet (a window holds a frame while new objects start):
        // taps that arrive meanwhile were aimed at the old screen.
        QueueTaps(2, new Vector2(150, 150));
        m_host.Step();
        Assert.Empty(next.Log);

        // Next has now been seen, so the following tap counts. The two dropped taps must not come
        // back with it.
        input.FrameShown();
        QueueTaps(1, new Vector2(150, 150));
        m_host.Step();
        Assert.Equal(new[] { "click Next" }, next.Log);
    }

    /// <summary>
    /// Both taps hit the button at (150, 150). A box at 500 does not reach that point, so both
    /// click. A box at 100 spans 100 to 250 and contains it, so the first click shows the box there
    /// and the second tap is dropped.
    /// </summary>
    [Theory]
    // A row shown far from the button: the button under the pointer is as the player saw it.
    [InlineData(500f, 500f, 2)]
    // Something new drawn over the button's point, even without catching the pointer itself.
    [InlineData(100f, 100f, 1)]
    public void Only_a_change_at_the_point_of_a_press_drops_it(float x, float y, int clicks)
    {
        var button = Box("Button", m_host.Canvas, 0, 0, 300, 300);
        var log = button.AddComponent<Clicks>();
        var other = Box("Other", m_host.Canvas, x, y, 150, 150);
        // The hit test would still return the button through this box, so the drop must come from
        // what is drawn at the point.
        other.GetComponent<Image>()!.RaycastTarget = false;
        other.SetActive(false);
        button.AddComponent<Button>().AddListener(() => other.SetActive(!other.ActiveSelf));
        m_host.Step();

        QueueTaps(2, new Vector2(150, 150));
        m_host.Step();
        Assert.Equal(clicks, log.Log.Count);
    }

    [Fact]
    public void A_press_that_lands_on_a_changed_screen_ends_without_a_drag_and_does_not_hold_later_presses()
    {
        var (_, next) = TwoScreens();
        var input = m_host.Scene.Input;
        var at = new Vector2(150, 150);
        input.PointerDown(at);
        input.PointerUp(at);
        // Pressed on the old screen, dragged and released on the new one.
        input.PointerDown(at);
        // The moves go far enough to start a drag and end at 270, still inside the 300-wide box,
        // so an empty log means that the whole press was ignored, not just its start.
        input.PointerMove(at + new Vector2(60, 0));
        input.PointerMove(at + new Vector2(120, 0));
        input.PointerUp(at + new Vector2(120, 0));
        m_host.Step();
        Assert.Empty(next.Log);
        // A dropped press must still be ended by its release, or the pointer would stay pressed
        // and spoil the drag that follows.
        Assert.False(input.PointerPressed);

        m_host.Drag("Canvas/Next", new Vector2(80, 0));
        Assert.Equal("begin", next.Log[0]);
        Assert.Equal("end", next.Log[^1]);
    }
}


/// <summary>
/// Checks what a Button calls when clicked: actions bound by method name to another object, and
/// listeners added in code.
/// </summary>
public class ButtonTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Actions find these methods by name, so the names and parameter types must match the bindings
    /// in the test.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Plain() => Calls.Add("plain");
        public void WithInt(int n) => Calls.Add("int " + n);
        public void WithButton(Button b) => Calls.Add("button " + b.Name);
    }

    [Fact]
    public void Bound_actions_get_no_argument_an_int_or_the_button_and_obey_interactable()
    {
        var panel = new GameObject("Panel", m_host.Canvas);
        panel.RectTransform.Stretch();
        var receiver = panel.AddComponent<Receiver>();
        var go = new GameObject("Ok", panel);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // The target is the panel, not the button: the method is found on a component of that
        // object. Without an Argument the method is called with none.
        button.OnClick.Add(new ButtonAction { Target = panel, Method = "Plain" });
        button.OnClick.Add(new ButtonAction { Target = panel, Method = "WithInt", Argument = ActionArgument.Int, IntValue = 7 });
        button.OnClick.Add(new ButtonAction { Target = panel, Method = "WithButton", Argument = ActionArgument.Button });
        int listened = 0;
        button.AddListener(() => listened++);

        m_host.Tap("Canvas/Panel/Ok");
        Assert.Equal(new[] { "plain", "int 7", "button Ok" }, receiver.Calls);
        Assert.Equal(1, listened);

        button.Interactable = false;
        m_host.Tap("Canvas/Panel/Ok");
        // The button's own switch is restored before the parent's group is turned off, so the
        // second tap is stopped by the group alone. The count stays at the three calls of the
        // first tap.
        button.Interactable = true;
        panel.AddComponent<CanvasGroup>().Interactable = false;
        m_host.Tap("Canvas/Panel/Ok");
        Assert.Equal(3, receiver.Calls.Count);
        m_host.AssertNoErrors();
    }
}

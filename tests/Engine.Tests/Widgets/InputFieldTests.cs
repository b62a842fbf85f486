/*
 * Drives text fields and toggles through simulated taps, typing and key presses on a headless
 * host, then checks their text, events, visibility and layout. The field tests share one host, one
 * default field and an event log, built anew for each test case; those about scrolling and caret
 * placement build a second field with its own size, wrapping and alignment. Input is queued on the
 * scene and takes effect when the host steps, so the helpers do both. Caret and glyph positions
 * are compared in the text rect's own units. The toggle test at the end uses a host of its own.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests.Widgets;

public class InputFieldTests : IDisposable
{
    // The CJK face the engine's lookup picks, alone: it draws the Latin letters too.
    private static readonly FontLibrary s_fonts = new(new[] { LookupFonts.Cjk });

    private readonly HeadlessHost m_host = new(fonts: s_fonts);
    private readonly InputField m_field;
    private readonly List<string> m_events = new();

    /// <summary>
    /// Builds a field with two child texts, one for the content and one for the hint. Only the
    /// placeholder is assigned; the field finds its content text itself. Both events go into one
    /// list, so tests can check their order and also that nothing was raised.
    /// </summary>
    public InputFieldTests()
    {
        var go = new GameObject("Name", m_host.Canvas);
        go.RectTransform.Size = new Vector2(500, 80);
        go.AddComponent<Image>();
        var label = new GameObject("Text", go);
        label.RectTransform.Stretch();
        label.AddComponent<Text>().FontSize = 30;
        var hint = new GameObject("Placeholder", go);
        hint.RectTransform.Stretch();
        hint.AddComponent<Text>().Content = "Name";
        m_field = go.AddComponent<InputField>();
        m_field.Placeholder = hint.GetComponent<Text>();
        m_field.CharacterLimit = 50;
        m_field.ValueChanged += t => m_events.Add("value:" + t);
        m_field.EndEdit += t => m_events.Add("end:" + t);
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The whole string arrives in a single frame, so it raises at most one value event however
    /// many characters it has.
    /// </summary>
    private void Type(string s)
    {
        m_host.Scene.Input.TypeText(s);
        m_host.Step();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. Without the release, a second
    /// Press of the same key would not be a new press, and the loops that repeat a key rely on
    /// that.
    /// </summary>
    private void Press(Key key)
    {
        m_host.Scene.Input.SetKey(key, true);
        m_host.Step();
        m_host.Scene.Input.SetKey(key, false);
        m_host.Step();
    }

    [Fact]
    public void A_click_focuses_typing_shows_and_the_limit_refuses_the_fifty_first_unit()
    {
        Assert.True(m_host.IsVisible("Canvas/Name/Placeholder"));
        m_host.Tap("Canvas/Name");
        Assert.True(m_field.IsFocused);
        Assert.True(m_host.Scene.Input.IsTextInputActive, "the window is asked for text input");

        // The limit counts UTF-16 units: 48 letters and one ideograph make 49, which leaves room
        // for one more.
        Type(new string('a', 48) + "你");
        Assert.Equal(49, m_field.Text.Length);
        Assert.False(m_host.IsVisible("Canvas/Name/Placeholder"));
        Assert.Equal(m_field.Text, m_host.ReadText("Canvas/Name/Text"));

        Type("😀"); // two units: only one is left, so the whole character is refused
        Assert.Equal(49, m_field.Text.Length);
        // Input can be accepted in part: "b" takes the fiftieth unit and "c" is dropped, which
        // still counts as one change.
        Type("bc");
        Assert.Equal(50, m_field.Text.Length);
        Assert.EndsWith("你b", m_field.Text);
        Assert.Equal(2, m_events.Count); // the refused inputs told nothing
    }

    [Theory]
    [InlineData("ab😀", 1, "ab")]      // a pair goes with one backspace
    [InlineData("你好", 2, "")]
    [InlineData("x", 3, "")]           // backspace on an empty field does nothing
    public void Backspace_removes_whole_characters(string typed, int presses, string left)
    {
        m_field.ActivateInputField();
        Type(typed);
        for (int i = 0; i < presses; i++)
            Press(Key.Backspace);
        Assert.Equal(left, m_field.Text);
    }

    [Fact]
    public void Caret_follows_the_text_and_editing_keys_move_it()
    {
        // A rate of 0 keeps the caret from blinking, so its visibility does not depend on which
        // frame is checked.
        m_field.CaretBlinkRate = 0;
        m_field.ActivateInputField();
        m_host.Step();
        Assert.True(m_field.CaretVisible);
        float x0 = m_host.PositionOf("Canvas/Name/Text/Caret").X;
        Type("你好");
        float x2 = m_host.PositionOf("Canvas/Name/Text/Caret").X;
        Assert.Equal(60f, x2 - x0, 0.5f); // two ideographs of one em (30)
        // Left puts the caret between the two ideographs. The typed one goes in there and the
        // caret moves past it, so Delete then removes the last ideograph, the one after the caret.
        Press(Key.Left);
        Type("们");
        Assert.Equal("你们好", m_field.Text);
        Press(Key.Delete);
        Assert.Equal("你们", m_field.Text);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit()
    {
        m_field.ActivateInputField();
        Type("hi");
        Press(Key.Enter);
        Assert.False(m_field.IsFocused);
        Assert.False(m_host.Scene.Input.IsTextInputActive);
        Assert.False(m_field.CaretVisible);
        Type("ignored");
        Assert.Equal("hi", m_field.Text);

        m_host.Tap("Canvas/Name");
        // The point lies outside the field. This second edit changes nothing, yet losing focus
        // still raises EndEdit, hence two "end:hi" entries and one "value:hi".
        m_host.Pointer.MoveTo(new Vector2(20, 20)).Press().Release();
        Assert.False(m_field.IsFocused);
        Assert.Equal(new[] { "value:hi", "end:hi", "end:hi" }, m_events); // one frame's typing is one change
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit_without_splitting_a_pair()
    {
        // 49 letters and a pair make 51 units. Cutting at 50 would keep half of the pair, so the
        // pair goes as a whole and 49 remain.
        m_field.Text = new string('a', 49) + "😀";
        Assert.Equal(49, m_field.Text.Length);
        m_field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", m_field.Text);
        Assert.Single(m_events);
    }

    // A field of its own: one line (the text does not wrap and scrolls sideways) or wrapped (it scrolls up).
    private (InputField field, Text text) Field(string name, Vector2 size, HorizontalWrapMode wrap, TextAnchor alignment)
    {
        var go = new GameObject(name, m_host.Canvas);
        go.RectTransform.Size = size;
        go.AddComponent<Image>();
        var label = new GameObject("Text", go);
        label.RectTransform.Stretch();
        // Relative to the stretched parent: the text rect is 40 narrower and 16 lower than the
        // field, so a field of 340 by 96 gives a text rect of 300 by 80.
        label.RectTransform.SizeDelta = new Vector2(-40, -16);
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.HorizontalOverflow = wrap;
        text.Alignment = alignment;
        var field = go.AddComponent<InputField>();
        field.CaretBlinkRate = 0;
        m_host.Step();
        return (field, text);
    }

    // The caret's box and the laid-out glyphs, in the text rect's own units (x right, y down from its top left).
    private static Rect CaretBox(InputField field)
    {
        // The caret is a child of the text object and must exist by now, or the lookup fails. Its
        // anchored Y grows upwards, so it is negated to match the layout, where Y grows downwards.
        var rt = field.TextComponent!.GameObject.Find("Caret")!.RectTransform;
        return new Rect(rt.AnchoredPosition.X, -rt.AnchoredPosition.Y, 0, rt.SizeDelta.Y); // its middle line
    }

    /// <summary>
    /// Allows 0.01 for rounding, and an edge that touches the box counts as inside, so a caret of
    /// zero width may stand exactly on the right border.
    /// </summary>
    private static void AssertInside(Rect box, Rect inner, string what)
    {
        Assert.True(inner.X >= box.X - 0.01f && inner.X + inner.Width <= box.X + box.Width + 0.01f
            && inner.Y >= box.Y - 0.01f && inner.Y + inner.Height <= box.Y + box.Height + 0.01f, $"{what} {inner} leaves {box}");
    }

    /// <summary>
    /// Takes only the size and puts the origin at the top left, to match the caret box and the
    /// glyph positions.
    /// </summary>
    private static Rect Own(Text text) => new(0, 0, text.RectTransform.LocalRect.Width, text.RectTransform.LocalRect.Height);

    [Fact]
    public void A_one_line_field_clips_and_scrolls_sideways_to_keep_the_caret_and_the_end_in_view()
    {
        var (field, text) = Field("Title", new Vector2(340, 96), HorizontalWrapMode.Overflow, TextAnchor.MiddleLeft);
        field.ActivateInputField();
        const string title = "周五挑战Friday夜场ABCDEFGHIJKLMNOPQR"; // 30 characters, three times the field's width
        Type(title);
        Assert.Equal(30, field.Text.Length);
        Assert.True(text.ClipToRect, "what is scrolled out is not drawn");
        AssertInside(Own(text), CaretBox(field), "the caret at the end");
        var end = text.Layout.Glyphs[^1];
        Assert.InRange(end.X + end.Advance, Own(text).Width - 25, Own(text).Width); // the end shows at the right edge
        Assert.True(text.Layout.Glyphs[0].X < -200, "the start is scrolled out to the left");

        // Backspace at the end shows: the new end moves to the right edge.
        Press(Key.Backspace);
        // The scroll has to be worked out again after a deletion; kept as it was, it would leave a
        // gap at the right edge where "R" stood.
        var shorter = text.Layout.Glyphs[^1];
        Assert.Equal('Q', (char)shorter.Codepoint);
        Assert.InRange(shorter.X + shorter.Advance, Own(text).Width - 25, Own(text).Width);

        // Home by the arrow keys: the start comes back into view with the caret.
        for (int i = 0; i < 29; i++)
            Press(Key.Left);
        // 29 characters are left and each is a single unit, so 29 presses bring the caret exactly
        // to position 0.
        AssertInside(Own(text), CaretBox(field), "the caret at the start");
        Assert.Equal(0f, text.Layout.Glyphs[0].X, 0.5f);

        field.DeactivateInputField();
        Assert.Equal(Vector2.Zero, text.ScrollOffset); // at rest the field shows its start
    }

    [Fact]
    public void A_wrapped_field_scrolls_up_to_keep_a_fourth_line_and_its_caret_inside_the_box()
    {
        // Room for three lines of 30.
        var (field, text) = Field("Slogan", new Vector2(480, 140), HorizontalWrapMode.Wrap, TextAnchor.UpperLeft);
        field.ActivateInputField();
        Type("每天进步一点点，知识就是力量。Keep learning every day, 学无止境，加油！今天也要开开心心地学习新知识");
        // Four lines or more, whichever CJK face the lookup found: more than the box holds.
        Assert.InRange(text.Layout.Lines.Count, 4, 6);
        Assert.True(text.ClipToRect);
        AssertInside(Own(text), CaretBox(field), "the caret on the fourth line");
        // From the baseline up by the ascent (0.9 em) to the line's top, then down by the line
        // height (1.15 em): at size 30 the bottom lies 7.5 below the baseline.
        float lastBottom = text.Layout.Lines[^1].Baseline - 30 * 0.9f + 30 * 1.15f;
        Assert.InRange(lastBottom, Own(text).Height - 20, Own(text).Height + 0.01f); // the last line shows at the bottom
        Assert.True(text.Layout.Lines[0].Baseline < 30, "the first line is scrolled up");

        for (int i = 0; i < field.Text.Length; i++)
            Press(Key.Left);
        // No character in this text is a pair, so one press per unit is enough to reach the start.
        AssertInside(Own(text), CaretBox(field), "the caret back on the first line");
        Assert.Equal(0f, text.ScrollOffset.Y, 0.01f);
    }

    [Theory]
    [InlineData("ab你好cd", 4)]          // after two Latin letters and two ideographs
    [InlineData("A😀B😀", 4)]            // after a pair and a letter
    [InlineData("A😀B😀", 6)]            // at the end, after the second pair
    [InlineData("字x😀字 y", 6)]         // mixed, before the space's neighbour
    public void The_caret_stands_where_the_text_before_it_ends(string content, int caret)
    {
        var (field, text) = Field("Mixed", new Vector2(600, 96), HorizontalWrapMode.Overflow, TextAnchor.MiddleLeft);
        field.SetTextWithoutNotify(content);
        field.ActivateInputField();
        field.CaretPosition = caret;
        m_host.Step();
        // The expected place comes from laying out just the text before the caret, with no width
        // limit and aligned left: the right edge of its last glyph, or 0 when there is none. Caret
        // positions are in UTF-16 units, so in "A😀B😀" position 4 follows "B" (1 + 2 + 1), and a
        // position must not fall inside a pair.
        var before = TextLayout.Build(s_fonts, content[..caret], new TextSettings(30, FontStyle.Normal, TextAnchor.UpperLeft, 1, float.PositiveInfinity, 0, 0, false));
        float expected = before.Glyphs.Count == 0 ? 0 : before.Glyphs[^1].X + before.Glyphs[^1].Advance;
        var box = CaretBox(field);
        Assert.Equal(expected, box.X, 0.5f);
    }

    [Fact]
    public void The_caret_after_a_line_break_or_a_wrap_stands_at_the_next_line_start()
    {
        var (field, text) = Field("Lines", new Vector2(300, 200), HorizontalWrapMode.Wrap, TextAnchor.UpperLeft);
        field.SetTextWithoutNotify("Hi 你好\nabc wrapped words here");
        field.ActivateInputField();
        field.CaretPosition = 6; // the start of "abc"
        m_host.Step();
        var first = CaretBox(field);
        Assert.Equal(0f, first.X, 0.5f);
        // 27 is the ascent at size 30, so this is the top of the second line.
        Assert.Equal(text.Layout.Lines[1].Baseline - 27, first.Y, 0.5f);

        // A wrap adds no character to the text, so this one index is both the end of the second
        // line and the start of the third; the caret must choose the third.
        int wrapped = text.Layout.Lines[2].SourceStart; // the first character of the wrapped line
        // Makes sure the third line comes from wrapping "abc wrapped words here", not from the
        // explicit break before index 6.
        Assert.True(wrapped > 6);
        field.CaretPosition = wrapped;
        m_host.Step();
        var next = CaretBox(field);
        Assert.Equal(text.Layout.Lines[2].X, next.X, 0.5f);
        Assert.Equal(text.Layout.Lines[2].Baseline - 27, next.Y, 0.5f);
    }
}

public class ToggleTests
{
    [Fact]
    public void Clicks_flip_it_show_the_mark_and_groups_keep_one_on()
    {
        using var host = new HeadlessHost();
        var group = host.Canvas.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var go = new GameObject(name, host.Canvas);
            go.RectTransform.AnchoredPosition = new Vector2(x, 0);
            go.AddComponent<Image>();
            var mark = new GameObject("Mark", go);
            // The mark lies over the toggle's own image; left as a raycast target, it could take
            // the tap meant for the toggle.
            mark.AddComponent<Image>().RaycastTarget = false;
            var t = go.AddComponent<Toggle>();
            t.Graphic = mark.GetComponent<Image>();
            return t;
        }
        var a = Make("A", -200);
        var b = Make("B", 200);
        var changes = new List<string>();
        a.ValueChanged += v => changes.Add("A" + v);
        b.ValueChanged += v => changes.Add("B" + v);
        host.Step();
        Assert.False(host.IsVisible("Canvas/A/Mark"));

        host.Tap("Canvas/A");
        Assert.True(a.IsOn);
        Assert.True(host.IsVisible("Canvas/A/Mark"));
        host.Tap("Canvas/A");
        Assert.False(a.IsOn);
        host.Tap("Canvas/A");

        // Joined only now, with A on and B off, so the taps before could switch A off freely.
        // Joining raises no event, as the list below shows.
        a.Group = group;
        b.Group = group;
        host.Tap("Canvas/B");
        // The first three entries are A's own taps. The tap on B then switches A off before B
        // reports that it is on.
        Assert.Equal(new[] { "ATrue", "AFalse", "ATrue", "AFalse", "BTrue" }, changes);
        host.Tap("Canvas/B");
        Assert.True(b.IsOn, "a group keeps one on");
        Assert.Same(b, group.ActiveToggle);
        Assert.False(host.IsVisible("Canvas/A/Mark"));

        b.Interactable = false;
        host.Tap("Canvas/B");
        Assert.True(b.IsOn);
    }
}

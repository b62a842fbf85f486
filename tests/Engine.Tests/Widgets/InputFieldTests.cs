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

    private void Type(string s)
    {
        m_host.Scene.Input.TypeText(s);
        m_host.Step();
    }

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

        Type(new string('a', 48) + "你");
        Assert.Equal(49, m_field.Text.Length);
        Assert.False(m_host.IsVisible("Canvas/Name/Placeholder"));
        Assert.Equal(m_field.Text, m_host.ReadText("Canvas/Name/Text"));

        Type("😀"); // two units: only one is left, so the whole character is refused
        Assert.Equal(49, m_field.Text.Length);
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
        for (int i = 0; i < presses; i++) Press(Key.Backspace);
        Assert.Equal(left, m_field.Text);
    }

    [Fact]
    public void Caret_follows_the_text_and_editing_keys_move_it()
    {
        m_field.CaretBlinkRate = 0;
        m_field.ActivateInputField();
        m_host.Step();
        Assert.True(m_field.CaretVisible);
        float x0 = m_host.PositionOf("Canvas/Name/Text/Caret").X;
        Type("你好");
        float x2 = m_host.PositionOf("Canvas/Name/Text/Caret").X;
        Assert.Equal(60f, x2 - x0, 0.5f); // two ideographs of one em (30)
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
        m_host.Pointer.MoveTo(new Vector2(20, 20)).Press().Release();
        Assert.False(m_field.IsFocused);
        Assert.Equal(new[] { "value:hi", "end:hi", "end:hi" }, m_events); // one frame's typing is one change
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit_without_splitting_a_pair()
    {
        m_field.Text = new string('a', 49) + "😀";
        Assert.Equal(49, m_field.Text.Length);
        m_field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", m_field.Text);
        Assert.Single(m_events);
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

        a.Group = group;
        b.Group = group;
        host.Tap("Canvas/B");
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

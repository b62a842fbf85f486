/*
 * Exercises XPromptBoxPanel on a headless UI supplied by LinkScreens. Each test opens a box over
 * RankPanel, through a static Open overload or by pushing a bundle, then steps the engine so the
 * box appears and taps its buttons. Results are read from the captions, the callbacks and the
 * panel stack, which lists the top panel first.
 */
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Net;

public sealed class PromptBoxTests : IDisposable
{
    private readonly LinkScreens m_screens = new();

    /// <summary>
    /// Puts one panel under the box, so a stack of just RankPanel later proves that the box has
    /// closed and nothing beneath it was touched.
    /// </summary>
    public PromptBoxTests()
    {
        m_screens.UI.Push("RankPanel");
        m_screens.Host.Engine.Step();
    }

    public void Dispose() => m_screens.Dispose();

    [Fact]
    public void The_shipped_layout_binds_every_field_action_and_sprite()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The check covers the panels under the resource root, so the result is narrowed to faults
        // in the prompt box layout.
        var faults = LayoutCheck.CheckPanels(root, typeof(XPromptBoxPanel).Assembly)
            .Where(f => f.File.Contains("PromptBoxPanel", StringComparison.Ordinal));
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_message_shows_one_button_captioned_good_and_pressing_it_only_closes_the_box(bool nullCallback)
    {
        // Leaving the callback out and passing null must behave alike in the one-button form,
        // whereas the two-button overload asserts on null.
        if (nullCallback)
            XPromptBoxPanel.Open("网络有点慢", null);
        else
            XPromptBoxPanel.Open("网络有点慢");
        m_screens.Host.Engine.Step();

        Assert.True(m_screens.PromptShown);
        Assert.Equal("网络有点慢", m_screens.PromptMessage);
        // The one-button overload takes no title, so the title must be blank rather than left
        // over.
        Assert.Equal("", m_screens.PromptTitle);
        Assert.True(m_screens.ButtonShown("OneConfirm"));
        Assert.False(m_screens.ButtonShown("Confirm"));
        Assert.False(m_screens.ButtonShown("Cancel"));
        Assert.Equal(m_screens.Language.GetValueByKey("Good"), m_screens.Caption("OneConfirm"));

        m_screens.Tap("OneConfirm");
        Assert.Equal(["RankPanel"], m_screens.Stack);
        Assert.False(m_screens.Host.Engine.IsVisible(LinkScreens.Prompt));
        // One tap gives exactly one click sound.
        Assert.Equal(["ButtonClick"], m_screens.Sounds);
    }

    [Fact]
    public void A_bundle_without_a_style_gives_confirm_and_cancel_and_only_the_pressed_callback_runs()
    {
        var confirmed = 0;
        var cancelled = 0;
        // The bundle holds no style, title or captions, so the box has to fall back to two buttons
        // captioned from the language keys Confirm and Cancel.
        var bundle = XBundle.Create();
        bundle.SetString("Message", "确定删除？");
        bundle.SetCallback("ConfirmCallback", () => confirmed++);
        bundle.SetCallback("CancelCallback", () => cancelled++);
        m_screens.UI.Push(XPromptBoxPanel.PanelName, bundle);
        m_screens.Host.Engine.Step();

        Assert.True(m_screens.ButtonShown("Confirm"));
        Assert.True(m_screens.ButtonShown("Cancel"));
        Assert.False(m_screens.ButtonShown("OneConfirm"));
        Assert.Equal(m_screens.Language.GetValueByKey("Confirm"), m_screens.Caption("Confirm"));
        Assert.Equal(m_screens.Language.GetValueByKey("Cancel"), m_screens.Caption("Cancel"));

        m_screens.Tap("Cancel");
        // Both counters are compared together, so a Cancel press that also ran the confirm
        // callback would fail here.
        Assert.Equal((0, 1), (confirmed, cancelled));
        Assert.Equal(["RankPanel"], m_screens.Stack);
    }

    [Fact]
    public void The_two_button_entry_point_captions_cancel_and_confirm_and_refuses_a_missing_callback()
    {
        var confirmed = 0;
        // The argument order is title, message, cancel caption, confirm caption, callback. The
        // cancel caption comes before the confirm one, so swapped captions would still compile.
        XPromptBoxPanel.Open("放弃对局", "确定要放弃吗？", "再想想", "放弃", () => confirmed++);
        m_screens.Host.Engine.Step();
        Assert.Equal("放弃对局", m_screens.PromptTitle);
        Assert.Equal("再想想", m_screens.Caption("Cancel"));
        Assert.Equal("放弃", m_screens.Caption("Confirm"));
        m_screens.Tap("Confirm");
        Assert.Equal(1, confirmed);

        // The assertion fires before anything is pushed, which is why the stack below still holds
        // only RankPanel.
        var failure = Assert.Throws<XAssertException>(() => XPromptBoxPanel.Open("t", "m", "a", "b", null!));
        Assert.Equal("callback is null", failure.Message);
        Assert.Equal(["RankPanel"], m_screens.Stack);
    }

    [Fact]
    public void A_callback_runs_after_the_box_has_left_so_a_panel_it_pushes_opens_over_the_one_beneath()
    {
        // The order matters because the callback pushes a panel. With the box already gone,
        // MainPanel lands directly on RankPanel and is visible straight away.
        XPromptBoxPanel.Open("去大厅", () => m_screens.UI.Push("MainPanel"));
        m_screens.Host.Engine.Step();
        m_screens.Tap("OneConfirm");

        Assert.Equal(["MainPanel", "RankPanel"], m_screens.Stack);
        Assert.True(m_screens.Host.Engine.IsVisible("/Canvas/MainPanel"));
    }

    [Fact]
    public void A_prompt_opened_while_one_is_shown_waits_and_keeps_its_own_callback()
    {
        var calls = new List<string>();
        XPromptBoxPanel.Open("第一条", () => calls.Add("first"));
        // Opened before the first box is even drawn. It must neither overwrite the first message
        // or callback nor add a second entry to the stack.
        XPromptBoxPanel.Open("第二条", () => calls.Add("second"));
        m_screens.Host.Engine.Step();
        Assert.Equal("第一条", m_screens.PromptMessage);
        Assert.Single(m_screens.Stack, XPromptBoxPanel.PanelName);

        // Closing the first box brings up the second with its own message, and only the first
        // callback has run so far.
        m_screens.Tap("OneConfirm");
        Assert.Equal(["first"], calls);
        Assert.True(m_screens.PromptShown);
        Assert.Equal("第二条", m_screens.PromptMessage);

        m_screens.Tap("OneConfirm");
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(["RankPanel"], m_screens.Stack);
    }
}

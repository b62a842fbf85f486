/*
 * Drives panels through a headless lobby by pushing a panel, tapping nodes by path and stepping
 * the engine, then checks texts, stored preferences, recorded commands and the panel stack. Open
 * pushes the panel, steps it and empties the event log, so Sounds reports what the test itself
 * caused. HeadlessHostView turns short relative paths into full scene paths for reading and
 * tapping. Commands are registered on the static controller before login, so sending one adds an
 * entry to m_lobby.Sent that a test can inspect.
 */
using Quiz.Client.Tests.Lobby;
using Quiz.Engine;

namespace Quiz.Client.Tests.Settings;

/// <summary>The own role tab, the settings, the slogan editor and the news screen over the shipped layouts.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts from its own
    /// lobby, which Dispose releases afterwards.
    /// </summary>
    private readonly LobbyScreen m_lobby = new();

    public SettingsScreenTests()
    {
        // The recorder is registered under the name of the command it stands in for, so an entry
        // in Sent carries that name and can be compared with nameof.
        XGame.Controller.RegisterCommand<SentCommand<XLogoutCommand>>(nameof(XLogoutCommand));
        XGame.Controller.RegisterCommand<SentCommand<XWechatBindCommand>>(nameof(XWechatBindCommand));
        XGame.Controller.RegisterCommand<SentCommand<XUpdateSloganNetCommand>>(nameof(XUpdateSloganNetCommand));
        m_lobby.Login(level: 7);
    }

    public void Dispose() => m_lobby.Dispose();

    /// <summary>
    /// Steps once so that the panel is built before its nodes are looked up, then clears the events
    /// so that opening noise does not count as a sound of the test. Without a bundle the overload
    /// without one is used, so the panel sees a plain push.
    /// </summary>
    private HeadlessHostView Open(string panel, XBundle? bundle = null)
    {
        if (bundle == null)
            m_lobby.UI.Push(panel);
        else
            m_lobby.UI.Push(panel, bundle);
        m_lobby.Engine.Step();
        m_lobby.Events.Clear();
        return new HeadlessHostView(m_lobby, "/Canvas/" + panel);
    }

    /// <summary>
    /// Filters the log afresh at each read and keeps its order. Other events are left out, so an
    /// exact comparison fails on an extra or missing sound but not on unrelated entries.
    /// </summary>
    private List<string> Sounds => m_lobby.Events.Where(e => e.StartsWith("PlayMusic ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Holds a path and no node, so each Get searches the scene again and a view stays usable after
    /// its panel is closed and reopened. Get("") addresses the panel root, which is how tests reach
    /// the panel's own component.
    /// </summary>
    private sealed record HeadlessHostView(LobbyScreen Lobby, string Root)
    {
        public GameObject Get(string path) => Lobby.Engine.Get(Root + "/" + path);
        public string Text(string path) => Get(path).GetComponent<Text>()!.Content;
        public void Tap(string path)
        {
            Lobby.TapAt(Get(path));
            // The extra frame lets the effects of the tap settle before the caller asserts. Timing
            // tests must count it as one frame per tap.
            Lobby.Engine.Step();
        }
    }

    [Fact]
    public void TheRoleTabShowsTheOwnHeadNameAndLevelAndRedrawsOnResume()
    {
        var role = Open("RolePanel");
        Assert.Equal("我", role.Text("Info/Name"));
        Assert.Equal("等级 7", role.Text("Info/Degree"));
        Assert.Equal("ts/x3", role.Get("Info/Head/Image").GetComponent<Image>()!.Sprite?.Path);

        // Covering the tab and popping the cover is what triggers the resume. The level changes in
        // place from 7 to 8 while the tab is covered and no event is sent, so the new text can
        // come only from the redraw.
        m_lobby.UI.Push("NewsPanel");
        m_lobby.Engine.Step();
        m_lobby.Role.GetRoleBriefInfo()!.Level = 8;
        m_lobby.UI.Pop();
        m_lobby.Engine.Step();
        Assert.Equal("等级 8", role.Text("Info/Degree"));
    }

    [Fact]
    public void TheRoleTabOfTheLobbyOpensTheRoleScreenEveryTime()
    {
        m_lobby.Games.UpdateAllGuidePanel();
        m_lobby.Enter();
        // The second round repeats the trip after the role screen was popped once, which catches a
        // tab that works a single time. Stack lists the top panel first.
        for (var time = 0; time < 2; time++)
        {
            m_lobby.TapAt(m_lobby.Engine.Get(LobbyScreen.Panel + "/TabBar/Role"));
            m_lobby.Engine.Step();
            Assert.Equal(["RolePanel", "MainPanel"], m_lobby.Stack);
            m_lobby.TapAt(m_lobby.Engine.Get("/Canvas/RolePanel/TabBar/Main"));
            m_lobby.Engine.Step();
            Assert.Equal(["MainPanel"], m_lobby.Stack);
        }
    }

    [Theory]
    [InlineData("SettingEntry", "SettingPanel")]
    [InlineData("NewsEntry", "NewsPanel")]
    [InlineData("FriendEntry", "FriendPanel")]
    public void EachEntryClicksAndOpensItsScreen(string entry, string panel)
    {
        var role = Open("RolePanel");
        role.Tap(entry);
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);
        Assert.Equal(panel, m_lobby.Top.Name);
        // Without a panel type the friends screen shows its back button.
        Assert.False(m_lobby.Top.Bundle?.ContainsKey("PanelType") ?? false);
    }

    [Fact]
    public void AnUnknownEntryClicksAndOpensNothing()
    {
        var role = Open("RolePanel");
        // The handler is called directly with a name that none of the tested entries uses. The
        // click sound comes before the name is matched to a screen, so it is heard even though
        // nothing opens.
        role.Get("").GetComponent<XRolePanel>()!.OnPersonClick("Shop");
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);
        Assert.Equal("RolePanel", m_lobby.Top.Name);
    }

    [Fact]
    public void TheDetailButtonOpensTheOwnProfile()
    {
        var role = Open("RolePanel");
        role.Tap("Info/Detail");
        Assert.Equal("DataPanel", m_lobby.Top.Name);
        Assert.Equal(LobbyScreen.MyId, m_lobby.Top.Bundle!.GetUint("RoleId"));
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);
    }

    [Fact]
    public void SettingsShowTheRoleVersionAndStoredSwitches()
    {
        // Set before the panel opens, because the switches take their first position from the
        // stored values. Sound is left untouched and is expected on, so the two rows show
        // different states.
        m_lobby.Games.ShockStatus = false;
        var settings = Open("SettingPanel");
        Assert.Equal("我", settings.Text("Info/Name"));
        Assert.Equal($"答题大作战 v{m_lobby.Config.Version}", settings.Text("Version"));
        Assert.Equal(LobbyScreen.MyId, settings.Get("Info/Head").GetComponent<XHeadControls>()!.RoleId);
        Assert.True(settings.Get("Options/SoundRow/Switch").GetComponent<XSwitch>()!.IsOn);
        Assert.False(settings.Get("Options/ShockRow/Switch").GetComponent<XSwitch>()!.IsOn);
        Assert.True(settings.Get("Options/ShockRow/Switch/Off").ActiveSelf);
        Assert.False(settings.Get("Options/ShockRow/Switch/On").ActiveSelf);
        Assert.True(settings.Get("BindAccount").ActiveSelf);
    }

    [Fact]
    public void TheSwitchesStoreThePreferencesAndTheSoundClickComesFirst()
    {
        var settings = Open("SettingPanel");
        // The click is requested before the new value is stored. Switching off is therefore still
        // heard, while switching on again stays silent because sound was off at the moment of the
        // click.
        settings.Tap("Options/SoundRow/Switch");
        Assert.False(m_lobby.Games.SoundStatus);
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);

        m_lobby.Events.Clear();
        settings.Tap("Options/SoundRow/Switch");
        Assert.True(m_lobby.Games.SoundStatus);
        Assert.Empty(Sounds);

        settings.Tap("Options/ShockRow/Switch");
        Assert.False(m_lobby.Games.ShockStatus);
        Assert.True(m_lobby.Games.SoundStatus);

        // A null or unknown switch name must leave both preferences alone; shock is off and sound
        // is on here, so a wrong fallback to either switch would show.
        var view = settings.Get("").GetComponent<XSettingPanel>()!;
        view.OnSwitchOn(null);
        view.OnSwitchOff("Other");
        Assert.False(m_lobby.Games.ShockStatus);
        Assert.True(m_lobby.Games.SoundStatus);
    }

    /// <summary>
    /// Each gap stands for one tap, so the number of gaps decides the final state: { 2, 2, 2 } goes
    /// from on to off, on, off. Since Tap steps a frame itself, a gap of 0 still leaves one frame
    /// between taps.
    /// </summary>
    [Theory]
    // Frames between taps: at once, mid-slide, after the slide ended.
    [InlineData(new[] { 0, 0 }, false)]
    [InlineData(new[] { 2, 2, 2 }, false)]
    [InlineData(new[] { 1, 3, 0, 5 }, true)]
    [InlineData(new[] { 30, 30, 30 }, true)]
    public void TheKnobEndsAtItsStatesEndInsideItsTrackHoweverFastTheTaps(int[] gaps, bool bindBetween)
    {
        var settings = Open("SettingPanel");
        m_lobby.Engine.Step(30);
        foreach (var gap in gaps)
        {
            settings.Tap("Options/SoundRow/Switch");
            m_lobby.Engine.Step(gap);
            // The finished-bind event arrives while the knob may still be sliding, and must not
            // leave it stranded between its ends.
            if (bindBetween)
                XGame.SendEvent("Bind_WechatOver");
        }
        m_lobby.Engine.Step(30);
        AssertKnobAtItsEnd(settings, "Options/SoundRow/Switch", m_lobby.Games.SoundStatus);
        AssertKnobAtItsEnd(settings, "Options/ShockRow/Switch", m_lobby.Games.ShockStatus);
    }

    [Fact]
    public void TheKnobStaysInItsTrackInAWindowOfAnotherScale()
    {
        // The window size is set before the panel opens, so the layout and the slide both run at
        // the other scale.
        m_lobby.Engine.Scene.ScreenPixels = new System.Numerics.Vector2(375, 667);
        var settings = Open("SettingPanel");
        m_lobby.Engine.Step(30);
        // Two taps a few frames apart reverse the slide midway and bring the switch back to on,
        // hence the expected true.
        settings.Tap("Options/ShockRow/Switch");
        m_lobby.Engine.Step(3);
        settings.Tap("Options/ShockRow/Switch");
        m_lobby.Engine.Step(30);
        AssertKnobAtItsEnd(settings, "Options/ShockRow/Switch", true);
    }

    /// <summary>
    /// Compares four things that could drift apart: the logical state, the On graphic, the knob's
    /// anchored position and its world rectangle. The tolerance of 0.01 absorbs float rounding; the
    /// rectangle check is horizontal.
    /// </summary>
    private static void AssertKnobAtItsEnd(HeadlessHostView settings, string path, bool on)
    {
        var track = settings.Get(path);
        Assert.Equal(on, track.GetComponent<XSwitch>()!.IsOn);
        Assert.Equal(on, track.Find("On")!.ActiveSelf);
        var knob = settings.Get(path + "/Knob").RectTransform;
        Assert.Equal(XSwitch.KnobEnd(on), knob.AnchoredPosition.X, 0.01f);
        var k = knob.WorldRect;
        var t = track.RectTransform.WorldRect;
        Assert.True(k.X >= t.X - 0.01f && k.X + k.Width <= t.X + t.Width + 0.01f, $"knob {k} outside track {t}");
    }

    [Fact]
    public void BindAndLogoutSendTheirCommands()
    {
        var settings = Open("SettingPanel");
        // Binding makes no click sound while logging out does, so the sounds are read between the
        // two taps. Sent keeps the order of the taps.
        settings.Tap("BindAccount");
        Assert.Empty(Sounds);
        settings.Tap("Logout");
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);
        Assert.Equal([nameof(XWechatBindCommand), nameof(XLogoutCommand)], m_lobby.Sent.Select(s => s.Name));
    }

    /// <summary>
    /// The first opening checks that a bound account hides the button, the second that an unbound
    /// one brings it back. The event then reaches the panel after Back has closed it, so the button
    /// must change without the panel being reopened.
    /// </summary>
    [Fact]
    public void AFinishedBindHidesTheBindButtonEvenWhileTheScreenIsHidden()
    {
        m_lobby.Role.IsWechatBind = true;
        var settings = Open("SettingPanel");
        Assert.False(settings.Get("BindAccount").ActiveSelf);
        settings.Tap("Back");
        Assert.DoesNotContain("SettingPanel", m_lobby.Stack);

        m_lobby.Role.IsWechatBind = false;
        Open("SettingPanel").Tap("Back");
        Assert.True(settings.Get("BindAccount").ActiveSelf);
        m_lobby.Role.IsWechatBind = true;
        XGame.SendEvent("Bind_WechatOver");
        Assert.False(settings.Get("BindAccount").ActiveSelf);
    }

    /// <summary>
    /// Stores the slogan before the push, because the editor fills its input on opening.
    /// </summary>
    private HeadlessHostView OpenEditor(string slogan)
    {
        m_lobby.Role.UpdateSlogan(slogan);
        var bundle = XBundle.Create();
        bundle.SetUint("RoleId", LobbyScreen.MyId);
        return Open("EditNotesPanel", bundle);
    }

    private static InputField Input(HeadlessHostView editor) => editor.Get("Card/Input").GetComponent<InputField>()!;

    /// <summary>
    /// The two long sentences are default texts shown in place of a slogan. They must come up as an
    /// empty input, or saving would turn a default into the player's own slogan.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("这个人很懒，什么都没有留下", "")]
    [InlineData("还没有个性签名，快去写一句吧", "")]
    [InlineData("天天向上", "天天向上")]
    public void TheEditorStartsFromTheSloganButNeverFromADefault(string slogan, string shown)
    {
        var editor = OpenEditor(slogan);
        Assert.Equal(shown, Input(editor).Text);
        Assert.True(Input(editor).IsFocused);
    }

    [Theory]
    [InlineData("", "签名不能为空")]
    [InlineData("   ", "签名不能为空")]
    [InlineData(" \u3000 ", "签名不能为空")]
    [InlineData("51", "签名不能超过50个字")]
    public void AnEmptyBlankOrTooLongSloganIsRefused(string slogan, string prompt)
    {
        var editor = OpenEditor("");
        Input(editor).Text = slogan == "51" ? new string('好', 51) : slogan;
        editor.Tap("Card/Save");
        Assert.Empty(m_lobby.Sent);
        Assert.Equal("PromptBoxPanel", m_lobby.Top.Name);
        Assert.Contains(prompt, m_lobby.Engine.DescribeTree("/Canvas/PromptBoxPanel"));
    }

    [Fact]
    public void ASloganOfFiftyCharactersIsSent()
    {
        var editor = OpenEditor("");
        // Fifty is the longest length accepted, the neighbour of the refused 51. The body sent is
        // the bare text, unchanged.
        var text = new string('好', 50);
        Input(editor).Text = text;
        editor.Tap("Card/Save");
        Assert.Equal(["PlayMusic ButtonClick"], Sounds);
        var sent = Assert.Single(m_lobby.Sent);
        Assert.Equal(nameof(XUpdateSloganNetCommand), sent.Name);
        Assert.Equal(text, sent.Body);
    }

    [Theory]
    [InlineData("NewsPanel", "Back")]
    [InlineData("EditNotesPanel", "Back")]
    [InlineData("SettingPanel", "Back")]
    // The role tab leads back by the lobby's tab of its own bar.
    [InlineData("RolePanel", "TabBar/Main")]
    public void BackClicksAndCloses(string panel, string back)
    {
        // Enters the lobby first so that MainPanel lies beneath, and closing leaves exactly that
        // one panel. The same bundle with the own role id goes to all four panels.
        m_lobby.Enter();
        var bundle = XBundle.Create();
        bundle.SetUint("RoleId", LobbyScreen.MyId);
        Open(panel, bundle).Tap(back);
        Assert.Equal(["MainPanel"], m_lobby.Stack);
        Assert.Contains("PlayMusic ButtonClick", Sounds);
    }

    [Fact]
    public void TheNewsScreenShowsTheNotice()
    {
        var news = Open("NewsPanel");
        // Compares just the opening words, so the rest of the notice can change without breaking
        // the test.
        Assert.StartsWith("欢迎来到答题大作战", news.Text("Card/Content"));
    }
}

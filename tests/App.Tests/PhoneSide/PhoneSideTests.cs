/*
 * Calls the plug-in hub as the client does and checks what the desktop phone side does with it:
 * prompts, notes, saved files and answering events. The constructor builds a fresh client, adds
 * the Android bridges to the hub, attaches the phone side to the scene and collects the hub's
 * events in a list. A test then makes a call, steps the host so that the call takes effect, and
 * checks the list, the scene or the data folder. The client's registries are static, so they are
 * reset before and after each test, and ClientState keeps the classes that share them from running
 * side by side.
 */
using System.Text.Json.Nodes;
using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server.Accounts;
using Quiz.Settings;

namespace Quiz.App.Tests.PhoneSide;

/// <summary>The client's plug-in hub and real bridges against the desktop's phone side, in a headless scene.</summary>
[Collection(ClientState.Name)]
public sealed class PhoneSideTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly XPluginSDK m_hub;
    private readonly DeskPhoneSide m_phone;
    /// <summary>
    /// Events in order of arrival with their first argument: "status;payload" for logins and
    /// shares, where status 0 is success, and the bare challenge id for links.
    /// </summary>
    private readonly List<(string Event, string? Text)> m_events = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty event list and
    /// its own host.
    /// </summary>
    public PhoneSideTests()
    {
        XGame.ResetForTests();
        XLog.Console = new SilentConsole();
        m_host = new HeadlessHost(ClientState.ResourceRoot);
        XGame.Scene = m_host.Scene;
        m_hub = XGame.Facade.RegisterManager<XPluginSDK>();
        m_hub.Add(new XWechatAndroidSocial());
        m_hub.Add(new XJAndroidPush(QuizSettings.Current.PushAppKey, EChannelType.TapTap));
        m_phone = DeskPhoneSide.Attach(m_host.Scene);
        // The loop variable is new in each round, so each handler records the name it was
        // registered for.
        foreach (var name in new[] { "PluginSDK_OnLogin", "PluginSDK_OnShare", "PluginSDK_OnLink" })
            XGame.RegisterEvent(name, e => m_events.Add((name, e.GetArgv<string>(0))));
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        m_host.Dispose();
    }

    [Fact]
    public void An_allowed_login_answers_with_a_code_the_game_server_accepts_and_stays_the_same()
    {
        m_hub.Login();
        m_host.Step();
        Assert.True(m_host.IsVisible(DeskPhoneSide.LoginPromptName + "/Card/Confirm"));
        // The request stays open while the prompt is up; no event may come before the player
        // chooses.
        Assert.Empty(m_events);
        // The prompt names the game as the window's title does.
        var gameName = StartScene.GameName(m_host.Scene);
        Assert.Equal("答题大作战", gameName);
        Assert.StartsWith("「" + gameName + "」", m_host.ReadText(DeskPhoneSide.LoginPromptName + "/Card/Message"));

        m_host.Tap(DeskPhoneSide.LoginPromptName + "/Card/Confirm");
        m_host.WaitUntil("login answered", () => m_events.Count > 0);

        var (name, text) = Assert.Single(m_events);
        Assert.Equal("PluginSDK_OnLogin", name);
        Assert.StartsWith("0;", text);
        // Drops the two characters "0;" and keeps the code itself.
        var code = text![2..];
        // Verified with the same NetKey setting; a rejected code gives null here and fails the
        // comparison below.
        var verified = new DeskAuthCode(QuizSettings.Current.NetKey).Verify(code);
        Assert.Equal("wx-" + m_phone.UserId, verified?.WxId);
        Assert.False(m_host.Exists(DeskPhoneSide.LoginPromptName));
        // Another run on the same data folder is the same desktop user.
        Assert.Equal(m_phone.UserId, DeskLogin.UserId(m_host.DataFolder));
    }

    [Fact]
    public void A_refused_login_answers_with_a_non_zero_code_and_a_second_request_replaces_the_first()
    {
        m_hub.Login();
        m_host.Step();
        m_hub.Login(); // the first prompt is refused, the second one waits
        m_host.Step();
        m_host.Tap(DeskPhoneSide.LoginPromptName + "/Card/Cancel");
        m_host.WaitUntil("both answered", () => m_events.Count == 2);

        // One answer belongs to the replaced request and one to the tapped Cancel; both carry
        // status -4 and an empty payload.
        Assert.Equal(new[] { "-4;", "-4;" }, m_events.Select(e => e.Text));
        Assert.False(m_host.Exists(DeskPhoneSide.LoginPromptName));
    }

    [Fact]
    public void Shares_are_saved_under_the_data_folder_and_answered()
    {
        var link = XBundle.Create();
        link.SetString("url", "https://quiz.example/download");
        link.SetString("title", "来答题");
        link.SetString("desc", "");
        link.SetBool("timeline", true);
        m_hub.Share(EShareType.Link, link);
        m_host.Step();
        // LastSharePath names the newest saved share, so it must be read before the next share
        // moves it on.
        var saved = JsonNode.Parse(File.ReadAllText(m_phone.LastSharePath!))!;
        Assert.Equal("https://quiz.example/download", (string)saved["url"]!);
        Assert.Equal("来答题", (string)saved["title"]!);
        Assert.True((bool)saved["timeline"]!);

        var jpeg = TinyJpeg();
        var image = XBundle.Create();
        image.SetValue("img", jpeg);
        image.SetBool("timeline", false);
        m_hub.Share(EShareType.Image, image);
        m_host.Step();
        // The picture must be stored byte for byte, not encoded again.
        Assert.Equal(jpeg, File.ReadAllBytes(m_phone.LastSharePath!));
        Assert.Equal(Path.Combine(m_host.DataFolder, "shares"), Path.GetDirectoryName(m_phone.LastSharePath));

        Assert.Equal(2, m_events.Count(e => e.Event == "PluginSDK_OnShare" && e.Text!.StartsWith("0;", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_saved_share_is_named_in_a_short_note_that_takes_no_taps_and_goes_by_itself()
    {
        var image = XBundle.Create();
        image.SetValue("img", TinyJpeg());
        m_hub.Share(EShareType.Image, image);
        m_host.Step();

        var note = DeskPhoneSide.ShareToastName + "/Card/Message";
        Assert.True(m_host.IsVisible(note));
        Assert.Equal("分享已保存：shares/" + Path.GetFileName(m_phone.LastSharePath), m_host.ReadText(note));
        var graphics = new List<Graphic>();
        // Inactive children are included, so a hidden graphic that takes taps would be found too.
        m_host.Get(DeskPhoneSide.ShareToastName).GetComponentsInChildren(graphics, includeInactive: true);
        // Needed because the check on all items below would pass on an empty list.
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.False(g.RaycastTarget));

        // A second share replaces the note; each goes after its few seconds.
        m_hub.Share(EShareType.Image, image);
        m_host.Step();
        // Single fails if the first note is still there beside the second.
        Assert.Single(m_host.Scene.Roots, r => r.Name == DeskPhoneSide.ShareToastName);
        Assert.Equal("分享已保存：shares/" + Path.GetFileName(m_phone.LastSharePath), m_host.ReadText(note));
        m_host.StepSeconds(DeskToast.Seconds + 0.1f);
        Assert.False(m_host.Exists(DeskPhoneSide.ShareToastName));
    }

    [Fact]
    public void A_failed_share_shows_no_saved_note()
    {
        var image = XBundle.Create();
        image.SetValue("img", new byte[] { 1, 2, 3 });
        m_hub.Share(EShareType.Image, image);
        // Two steps give a wrongly raised note time to appear before its absence is checked.
        m_host.Step(2);
        Assert.False(m_host.Exists(DeskPhoneSide.ShareToastName));
    }

    [Fact]
    public void Bytes_that_are_not_a_jpeg_are_not_saved_and_answered_as_failed()
    {
        var image = XBundle.Create();
        image.SetValue("img", new byte[] { 1, 2, 3 });
        m_hub.Share(EShareType.Image, image);
        m_host.Step();

        // Stays null until a share has been saved, so this shows that nothing was written.
        Assert.Null(m_phone.LastSharePath);
        Assert.StartsWith("-1;", Assert.Single(m_events).Text);
    }

    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("Confirm", true)]
    [InlineData("Back", false)]
    public void The_back_key_opens_the_exit_dialog_and_only_confirming_closes_the_app(string answer, bool quits)
    {
        PressBack();
        Assert.True(m_host.IsVisible(DeskPhoneSide.ExitDialogName + "/Card/Confirm"));

        // Back pressed while the dialog is open counts as a refusal, the same as Cancel.
        if (answer == "Back")
            PressBack();
        else
            m_host.Tap(DeskPhoneSide.ExitDialogName + "/Card/" + answer);
        m_host.Step();

        // Quitting is only a request flag on the scene's application, so the test can go on and
        // check that the dialog has closed.
        Assert.Equal(quits, m_host.Scene.Application.QuitRequested);
        Assert.False(m_host.Exists(DeskPhoneSide.ExitDialogName));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so that a second call counts as a new
    /// press.
    /// </summary>
    private void PressBack()
    {
        m_host.Scene.Input.SetKey(Key.Back, true);
        m_host.Step();
        m_host.Scene.Input.SetKey(Key.Back, false);
        m_host.Step();
    }

    [Fact]
    public void Push_calls_are_recorded_once_push_is_registered()
    {
        // Called before registration, this is held back: no record file exists yet, but the call
        // shows up later, right after initPush.
        m_hub.SetTagsAndAlias("v0.8", "u1042");
        Assert.False(File.Exists(m_phone.PushRecordPath));

        m_hub.RegistPush();
        m_hub.SetTags("v0.9");
        m_hub.SetAlias("u7");

        var lines = new XServiceLog(m_phone.PushRecordPath).ReadAll();
        // The held call comes second, ahead of the two made after registration, which is why its
        // values are read from lines[1].
        Assert.Equal(new[] { "initPush", "setTagsAndAlias", "setTags", "setAlias" }, lines.Select(l => (string)l["call"]!));
        Assert.Equal("v0.8", (string)lines[1]["tags"]!);
        Assert.Equal("u1042", (string)lines[1]["alias"]!);
        // The key was handed to the push bridge in the constructor and must not reach the record
        // file.
        Assert.DoesNotContain(QuizSettings.Current.PushAppKey, File.ReadAllText(m_phone.PushRecordPath));
    }

    [Fact]
    public void An_opened_invitation_link_arrives_as_its_challenge_id()
    {
        var address = QuizSettings.Current.InviteLinkAddress;
        // Only the invitation address with an id is taken; another address, or the right one
        // without an id, returns false and raises no event.
        Assert.True(m_phone.OpenLink(address + "?id=ch-12"));
        Assert.False(m_phone.OpenLink("https://elsewhere.example/invite?id=ch-13"));
        Assert.False(m_phone.OpenLink(address + "?from=x"));
        m_host.Step();

        Assert.Equal(new[] { ("PluginSDK_OnLink", (string?)"ch-12") }, m_events);
    }

    [Fact]
    public void A_link_from_the_command_line_waits_until_the_lobby_shows()
    {
        var args = new[] { "--frames", "3", "--link", QuizSettings.Current.InviteLinkAddress + "?id=ch-99" };
        // TakeLink cuts "--link" and its value out of the array passed by reference and leaves the
        // other arguments in order.
        m_phone.OpenLinkWhenLoggedIn(PhoneSideArgs.TakeLink(ref args)!);
        Assert.Equal(new[] { "--frames", "3" }, args);

        m_host.Step(5);
        Assert.Empty(m_events);
        // A bare object with the lobby panel's name under the canvas is enough to release the
        // waiting link.
        _ = new GameObject("MainPanel", m_host.Canvas);
        m_host.WaitUntil("link delivered", () => m_events.Count == 1);
        Assert.Equal(("PluginSDK_OnLink", (string?)"ch-99"), m_events[0]);
        // Further steps with the lobby still showing must not deliver the link again.
        m_host.Step(3);
        Assert.Single(m_events);
    }

    [Fact]
    public void Unknown_calls_fail_on_the_phone_side_and_are_logged_by_the_client()
    {
        var console = new RecordingConsole();
        XLog.Console = console;
        // An unknown method, an unknown class and shareLink with a single argument: each must
        // leave one error line, and none may throw into the caller.
        XUtil.CallAndroidActivityFunc("vibrate");
        XUtil.CallAndroidInstanceFunc("com.other.Push", "initPush");
        XUtil.CallAndroidActivityFunc("shareLink", "only-url");

        Assert.Equal(3, console.Errors.Count);
        Assert.Contains("CallAndroidActivityFunc Error! vibrate", console.Errors[0]);
    }

    /// <summary>The smallest byte run that reads as a JPEG picture: start, a frame header, end.</summary>
    private static byte[] TinyJpeg() => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x02, 0x00, 0x03, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xD9,
    };

    /// <summary>
    /// Hides the class of the same name in the enclosing namespace for the code in here.
    /// </summary>
    private sealed class SilentConsole : ILogConsole
    {
        public void Log(string line, object? context) { }
        public void LogWarning(string line, object? context) { }
        public void LogError(string line, object? context) { }
    }

    /// <summary>
    /// Keeps error lines only, so plain log lines and warnings do not change the count a test
    /// checks.
    /// </summary>
    private sealed class RecordingConsole : ILogConsole
    {
        public List<string> Errors { get; } = new();
        public void Log(string line, object? context) { }
        public void LogWarning(string line, object? context) { }
        public void LogError(string line, object? context) => Errors.Add(line);
    }
}

/// <summary>Tests that use the client's process-wide registries run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientState
{
    /// <summary>
    /// Test classes join the collection by this string; one that uses the static registries without
    /// it could run alongside others and disturb their state.
    /// </summary>
    public const string Name = "Client state";

    /// <summary>The client's resources copied beside the tests, when they are.</summary>
    public static string? ResourceRoot =>
        Directory.Exists(Path.Combine(AppContext.BaseDirectory, "Resources", "Sprites"))
            ? Path.Combine(AppContext.BaseDirectory, "Resources")
            : null;
}

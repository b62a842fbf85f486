/*
 * Checks the bridges between the game and phone services: social sharing, push, crash reports and
 * analytics. Social and push calls reach XUtil.AndroidSide, replaced here by a recorder, so tests
 * read back method names and arguments. Analytics and crash bridges instead append JSON lines
 * under the host's data folder, which ReadRecord loads in call order. The editor social bridge is
 * checked through the event it raises.
 */
using System.Text.Json.Nodes;

namespace Quiz.Client.Tests.Platform;

public sealed class BridgeTests : IDisposable
{
    private readonly ClientHost m_host = new();
    private readonly RecordingAndroidSide m_phone = new();

    /// <summary>
    /// Field initialisers run first, so the host already exists when the recorder is installed as
    /// the phone side.
    /// </summary>
    public BridgeTests() => XUtil.AndroidSide = m_phone;

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Builds a link bundle. A null timeline leaves the key out altogether, which lets a test tell
    /// a missing flag from false, while null texts are still stored under their keys.
    /// </summary>
    private static XBundle Link(string? url, string? title, string? desc, bool? timeline)
    {
        var bundle = XBundle.Create();
        bundle.SetString("url", url);
        bundle.SetString("title", title);
        bundle.SetString("desc", desc);
        if (timeline is { } t)
            bundle.SetBool("timeline", t);
        return bundle;
    }

    [Theory]
    [InlineData(true, "shareLinkInTimeline", "")]
    [InlineData(false, "shareLink", "see")]
    [InlineData(null, "shareLink", "see")]
    public void A_link_share_calls_the_activity_with_url_title_and_description(bool? timeline, string method, string desc)
    {
        // The timeline flag alone chooses the method, and a missing flag counts as false. The
        // description is passed on in both cases, even when empty.
        new XWechatAndroidSocial().Share(EShareType.Link, Link("https://d.example/x", "Title", desc, timeline));

        var call = Assert.Single(m_phone.ActivityCalls);
        Assert.Equal(method, call.Method);
        Assert.Equal(new object?[] { "https://d.example/x", "Title", desc }, call.Args);
    }

    [Theory]
    [InlineData(true, "shareImageInTimeline")]
    [InlineData(false, "shareImage")]
    public void An_image_share_hands_the_bytes_as_the_one_argument(bool timeline, string method)
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 1, 2 };
        var bundle = XBundle.Create();
        bundle.SetValue("img", jpeg);
        bundle.SetBool("timeline", timeline);

        new XWechatAndroidSocial().Share(EShareType.Image, bundle);

        var call = Assert.Single(m_phone.ActivityCalls);
        Assert.Equal(method, call.Method);
        // The array must arrive as a single argument and as the same instance, not as a copy.
        Assert.Same(jpeg, Assert.Single(call.Args));
    }

    [Theory]
    [InlineData(null, "T", "share.url = null")]
    [InlineData("", "T", "share.url = null")]
    [InlineData("https://d.example", "", "share.title = null")]
    public void A_link_without_address_or_title_fails_before_any_phone_call(string? url, string? title, string message)
    {
        // Null and empty give the same message, and the checks run before the bridge touches the
        // phone, so a refused share leaves no partial call.
        var e = Assert.Throws<XAssertException>(() =>
            new XWechatAndroidSocial().Share(EShareType.Link, Link(url, title, "", true)));
        Assert.Contains(message, e.Message);
        Assert.Empty(m_phone.ActivityCalls);
    }

    [Fact]
    public void An_image_share_without_a_picture_fails_and_login_asks_the_activity()
    {
        var social = new XWechatAndroidSocial();
        var e = Assert.Throws<XAssertException>(() => social.Share(EShareType.Image, XBundle.Create()));
        Assert.Contains("share.img = null", e.Message);
        // A share type outside the handled ones is ignored: it neither throws nor reaches the
        // activity.
        social.Share((EShareType)7, XBundle.Create());
        Assert.Empty(m_phone.ActivityCalls);

        social.Login();
        var call = Assert.Single(m_phone.ActivityCalls);
        Assert.Equal("login", call.Method);
        Assert.Empty(call.Args);
    }

    [Fact]
    public void The_push_bridge_calls_the_push_object_and_never_passes_the_key()
    {
        var push = new XJAndroidPush("c2a91f7e40b3d85a6e1f0c94", EChannelType.TapTap);
        // Init only logs a warning. It is Register that calls initPush, so five bridge calls
        // produce four phone calls.
        push.Init();
        push.Register();
        push.SetTags("v0.8");
        push.SetAlias("u9");
        push.SetTagsAndAlias("v0.8", "u9");

        Assert.Equal("TapTap", push.ChannelID);
        Assert.All(m_phone.InstanceCalls, c => Assert.Equal("com.quibolet.util.XJPush", c.Class));
        Assert.Equal(new[] { "initPush", "setTags", "setAlias", "setTagsAndAlias" }, m_phone.InstanceCalls.Select(c => c.Method));
        Assert.Empty(m_phone.InstanceCalls[0].Args);
        Assert.Equal(new object?[] { "v0.8", "u9" }, m_phone.InstanceCalls[3].Args);
        // Compares the key with the arguments of all recorded calls, so adding it to any of them
        // would fail here.
        Assert.DoesNotContain(m_phone.InstanceCalls.SelectMany(c => c.Args), a => Equals(a, push.AppKey));
        Assert.True(m_host.Log.HasWarning(">>> Push.Init"));
        Assert.True(m_host.Log.HasWarning(">>> Push.SetTagsAndAlias : v0.8, u9"));
    }

    [Fact]
    public void A_failing_phone_call_is_logged_and_swallowed()
    {
        // Without a phone side the call fails inside the bridge. Register must still return
        // normally, leaving only an error that names the class and the method.
        XUtil.AndroidSide = null;
        new XJAndroidPush("k", EChannelType.TapTap).Register();
        Assert.Contains(m_host.Log.Errors, l => l.Contains("CallAndroidInstanceFun Error! com.quibolet.util.XJPush, initPush"));
    }

    [Fact]
    public void The_analytics_record_shows_sessions_events_the_last_account_and_its_level()
    {
        var analytics = new XTalkingDataAnalytics("3F9A61C07D2B48E5A1C6D9F02B7E4A13", EChannelType.TapTap);
        analytics.SetUserLevel(3); // no account yet: nothing
        // Init writes two lines, verboseLog and startSession, so the explicit StartSession after
        // the stop is the second startSession in the record.
        analytics.Init();
        analytics.StopSession();
        analytics.StartSession();
        analytics.SetUserId("11");
        analytics.SetUserId("12");
        analytics.SetUserLevel(4);
        analytics.LogEvent("Share", new Dictionary<string, object> { ["type"] = "ShareQuestion", ["n"] = 2 });

        var lines = ReadRecord("analytics");
        Assert.Equal(new[] { "verboseLog", "startSession", "endSession", "startSession", "account", "account", "level", "event" },
            lines.Select(l => (string)l["call"]!));
        Assert.Equal("TapTap", (string)lines[1]["channel"]!);
        // The record states whether the app id is valid, and the last check confirms that the id
        // itself is not written.
        Assert.True((bool)lines[1]["appIdValid"]!);
        Assert.Equal("12", (string)lines[6]["userId"]!);
        Assert.Equal(4, (int)lines[6]["level"]!);
        Assert.Equal("ShareQuestion", (string)lines[7]["parameters"]!["type"]!);
        Assert.Equal(2, (int)lines[7]["parameters"]!["n"]!);
        // Service ids are settings: the record never holds them.
        Assert.DoesNotContain("3F9A61C07D2B48E5A1C6D9F02B7E4A13", File.ReadAllText(RecordPath("analytics")));
    }

    [Fact]
    public void The_crash_record_shows_set_up_user_and_reports_with_the_android_id_only()
    {
        var crash = new XBuglyCrash("4a7c19e2d0", "9e31b6f05c");
        crash.Init();
        crash.SetUserId("1042");
        crash.Report("lost", "at Game.Step");

        var lines = ReadRecord("crash");
        // The first three lines all come from Init, with debug mode off. SetUserId and Report add
        // one line each.
        Assert.Equal(new[] { "debugMode", "init", "uncaughtHandler", "userId", "exception" }, lines.Select(l => (string)l["call"]!));
        Assert.False((bool)lines[0]["on"]!);
        Assert.Equal("1042", (string)lines[3]["userId"]!);
        Assert.Equal("Bugly", (string)lines[4]["name"]!);
        Assert.Equal("at Game.Step", (string)lines[4]["stack"]!);
        var text = File.ReadAllText(RecordPath("crash"));
        // Neither constructor argument may appear anywhere in the raw file, so the whole text is
        // searched rather than single fields.
        Assert.DoesNotContain("9e31b6f05c", text);
        Assert.DoesNotContain("4a7c19e2d0", text);
    }

    [Fact]
    public void The_second_analytics_bridge_turns_parameters_into_texts_in_key_order()
    {
        var second = new XFirebaseAnalytics();
        // Keys are added as z then a to show that the bridge sorts them. Values become text, so
        // true is written as "True" and 1 as "1".
        second.LogEvent("Share", new Dictionary<string, object> { ["z"] = 1, ["a"] = true });
        second.SetUserLevel(5);

        var lines = ReadRecord("analytics2");
        var parameters = lines[0]["parameters"]!.AsArray();
        Assert.Equal(new[] { "a", "z" }, parameters.Select(p => (string)p!["key"]!));
        Assert.Equal(new[] { "True", "1" }, parameters.Select(p => (string)p!["value"]!));
        // This bridge has no level call of its own in the record: the level is written as a named
        // value, Level with the text "5".
        Assert.Equal("Level", (string)lines[1]["name"]!);
        Assert.Equal("5", (string)lines[1]["value"]!);
    }

    [Fact]
    public void The_editor_social_answers_a_login_through_the_game_manager()
    {
        // The login answer travels through the game manager to this hub, which raises the event,
        // so the hub and the handler must both be in place before Login.
        XGame.Facade.RegisterManager<XPluginSDK>();
        string? answer = null;
        XGame.RegisterEvent("PluginSDK_OnLogin", e => answer = e.GetArgv<string>(0));

        new XWechatEditorSocial().Login();

        Assert.NotNull(answer);
        // A result of 0 and a semicolon come first, then a lower-case GUID. Only the form is
        // checked, as the GUID is not known beforehand.
        Assert.Matches("^0;[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", answer);
    }

    private string RecordPath(string name) => Path.Combine(m_host.DataFolder, "services", name + ".jsonl");

    /// <summary>
    /// Opens the log anew on each call, so the result is what was really written to disk.
    /// </summary>
    private IReadOnlyList<JsonObject> ReadRecord(string name) => new XServiceLog(RecordPath(name)).ReadAll();
}

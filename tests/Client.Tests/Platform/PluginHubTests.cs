/*
 * Pins how XPluginSDK passes calls on to the bridges added to it. The recording bridges write to
 * one shared CallJournal, so the order across bridges can be compared as a single list; tests
 * clear it once the setup calls have been checked or are of no interest. xUnit creates a new
 * instance for each test, which gives each a new host, journal and hub. The last two tests cover
 * the phone side: a released back key becomes a call on XUtil.AndroidSide, and text sent to the
 * game manager becomes an event.
 */
using Quiz.Engine;

namespace Quiz.Client.Tests.Platform;

public sealed class PluginHubTests : IDisposable
{
    private readonly ClientHost m_host = new();
    private readonly CallJournal m_journal = new();
    private readonly XPluginSDK m_hub;

    /// <summary>
    /// Field initialisers run before this body, so the host is already up when the hub is
    /// registered on the facade.
    /// </summary>
    public PluginHubTests() => m_hub = XGame.Facade.RegisterManager<XPluginSDK>();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Bridges_are_initialised_once_as_added_and_calls_fan_out_in_add_order()
    {
        // The two kinds are added alternately, so that add order (a1, c1, a2, c2) differs from the
        // order within a kind. Init follows the first; later calls go kind by kind, as in a1, a2.
        m_hub.Add(new RecordingAnalytics(m_journal, "a1"));
        m_hub.Add(new RecordingCrash(m_journal, "c1"));
        m_hub.Add(new RecordingAnalytics(m_journal, "a2"));
        m_hub.Add(new RecordingCrash(m_journal, "c2"));
        Assert.Equal(new[] { "a1.Init", "c1.Init", "a2.Init", "c2.Init" }, m_journal.Calls);

        m_journal.Calls.Clear();
        m_hub.StopSession();
        m_hub.StartSession();
        m_hub.SetUserId("1042");
        m_hub.SetUserLevel(7);
        m_hub.ReportException("boom", "at X");
        Assert.Equal(new[]
        {
            "a1.StopSession", "a2.StopSession", "a1.StartSession", "a2.StartSession",
            // Crash reporters learn the user before analytics does.
            "c1.SetUserId 1042", "c2.SetUserId 1042", "a1.SetUserId 1042", "a2.SetUserId 1042",
            "a1.SetUserLevel 7", "a2.SetUserLevel 7",
            "c1.Report boom at X", "c2.Report boom at X",
        }, m_journal.Calls);
        Assert.True(m_host.Log.HasWarning("<SDK>set userId : 1042"));
        Assert.True(m_host.Log.HasWarning("<SDK>set level : 7"));
    }

    [Fact]
    public void Events_reach_every_analytics_bridge_with_the_same_map()
    {
        var first = new RecordingAnalytics(m_journal, "a1");
        var second = new RecordingAnalytics(m_journal, "a2");
        m_hub.Add(first);
        m_hub.Add(second);
        var parameters = new Dictionary<string, object> { ["type"] = "ShareLife" };

        m_hub.LogEvent("Share", parameters);

        // Same compares references: both bridges receive the caller's own dictionary, so a change
        // made by one would be visible to the next.
        Assert.Same(parameters, first.Events.Single().Parameters);
        Assert.Same(parameters, second.Events.Single().Parameters);
    }

    [Fact]
    public void Ads_and_game_centre_calls_without_a_bridge_do_nothing()
    {
        // No bridge has been added at this point. Each call must return without throwing, and none
        // may log an error.
        m_hub.Load(EAdsType.Banner, EAdsPos.Top);
        m_hub.ShowAds(EAdsType.FullScreen, EAdsPos.Center);
        m_hub.HideAds(EAdsType.Banner);
        m_hub.OpenGameCenter();
        m_hub.AddGameCenterScore("best", 3);
        m_hub.AddGameCenterAchievement("first", 50.0);
        Assert.Empty(m_host.Log.Errors);
    }

    /// <summary>
    /// Each first string is a small script: steps parted by "; ", each a verb and its values parted
    /// by single spaces. An empty value is written as nothing, so "pair v0.8 " has no alias and
    /// "pair  u7" no tag. The rows show that a later pair replaces an earlier one and that separate
    /// tags and alias are merged into one call.
    /// </summary>
    public static TheoryData<string, string[]> PushCases => new()
    {
        // before registration -> what the first RegistPush sends, after Register
        { "pair v0.8 u1042", new[] { "push.SetTagsAndAlias v0.8 u1042" } },
        { "pair v0.8 u1; pair v0.8 u2", new[] { "push.SetTagsAndAlias v0.8 u2" } },
        { "pair v0.8 ", new[] { "push.SetTags v0.8" } },
        { "pair  u7", new[] { "push.SetAlias u7" } },
        { "tags v0.8; alias u7", new[] { "push.SetTagsAndAlias v0.8 u7" } },
        { "", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_values_wait_for_registration_and_are_sent_once(string before, string[] sent)
    {
        m_hub.Add(new RecordingPush(m_journal));
        foreach (var step in before.Split("; ", StringSplitOptions.RemoveEmptyEntries))
        {
            // Empty entries are kept on purpose: "pair v0.8 " must split into "pair", "v0.8" and
            // "", or parts[2] would not exist.
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "pair":
                    m_hub.SetTagsAndAlias(parts[1], parts[2]);
                    break;
                case "tags":
                    m_hub.SetTags(parts[1]);
                    break;
                case "alias":
                    m_hub.SetAlias(parts[1]);
                    break;
            }
        }
        // Until registration the bridge has seen nothing but its own Init, so the values are being
        // held by the hub.
        Assert.Equal(new[] { "push.Init" }, m_journal.Calls);

        m_hub.RegistPush();
        // Register has to come before the held values, which follow in a single call at most.
        Assert.Equal(new[] { "push.Init", "push.Register" }.Concat(sent), m_journal.Calls);

        // Registered once per run; nothing waits any more.
        m_journal.Calls.Clear();
        m_hub.RegistPush();
        Assert.Empty(m_journal.Calls);
    }

    [Fact]
    public void After_registration_push_values_go_straight_to_the_bridge()
    {
        m_hub.Add(new RecordingPush(m_journal));
        m_hub.RegistPush();
        m_journal.Calls.Clear();

        m_hub.SetTagsAndAlias("v0.8", "u5");
        m_hub.SetTags("v0.9");
        m_hub.SetAlias("u6");
        m_hub.RegistPush();

        // Values are no longer merged: each setter makes its own call, and the second RegistPush
        // adds nothing to the list.
        Assert.Equal(new[] { "push.SetTagsAndAlias v0.8 u5", "push.SetTags v0.9", "push.SetAlias u6" }, m_journal.Calls);
    }

    [Fact]
    public void Releasing_the_back_key_asks_for_the_exit_dialog_each_time()
    {
        var phone = new RecordingAndroidSide();
        XUtil.AndroidSide = phone;
        var input = m_host.Engine.Scene.Input;

        // Pressing alone must cause no call. The second press is held for three frames to show
        // that holding does not repeat it, so two releases give exactly two calls.
        input.SetKey(Key.Back, true);
        m_host.Engine.Step();
        Assert.Empty(phone.ActivityCalls);
        input.SetKey(Key.Back, false);
        m_host.Engine.Step();
        input.SetKey(Key.Back, true);
        m_host.Engine.Step(3);
        input.SetKey(Key.Back, false);
        m_host.Engine.Step(2);

        Assert.Equal(2, phone.ActivityCalls.Count);
        Assert.All(phone.ActivityCalls, call =>
        {
            Assert.Equal("showExitDialog", call.Method);
            Assert.Empty(call.Args);
        });
    }

    [Theory]
    [InlineData("OnReceiveLogin", "0;desk-abc-0123", "PluginSDK_OnLogin", "login data : 0;***")]
    [InlineData("OnReceiveLogin", "-4;", "PluginSDK_OnLogin", "login data : -4;")]
    [InlineData("OnReceiveLink", "ch-77", "PluginSDK_OnLink", "link data : ch-77")]
    [InlineData("OnReceiveShare", "anything", "PluginSDK_OnShare", "share data : anything")]
    public void Phone_answers_sent_to_the_game_manager_become_events(string entry, string text, string eventName, string logLine)
    {
        var received = new List<object?>();
        XGame.RegisterEvent(eventName, e => received.Add(e.GetArgv(0)));

        XGame.Facade.GameManager.SendMessage(entry, text);

        // The event carries the whole text, while for a login the log line masks what follows the
        // semicolon: "0;desk-abc-0123" is logged as "0;***", and "-4;" stays as it is with nothing
        // to mask.
        Assert.Equal(new object?[] { text }, received);
        Assert.Contains(m_host.Log.Lines, l => l.EndsWith(":" + logLine + "\n", StringComparison.Ordinal));
        // Searches all captured lines, so the login value may not leak through some other message
        // either.
        Assert.DoesNotContain(m_host.Log.Lines, l => l.Contains("desk-abc", StringComparison.Ordinal));
    }
}

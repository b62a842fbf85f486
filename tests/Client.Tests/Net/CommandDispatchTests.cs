/*
 * Sends server commands from a client with two panels open to live servers, and checks what the
 * player gets: loading overlay, prompt, top panel and state of the link. Most tests arm a hook on
 * the server's "ServerList" call to force a code or a delay, send the command, and step frames
 * until a counter or the prompt shows that the reply was handled. Results come back through the
 * counters in m_screens and the static lists of the probe commands. The constructor links to the
 * configuration server and fills the panel stack before each test.
 */
using Com.Quibolet.Message;
using Quiz.Server.Rpc;

namespace Quiz.Client.Tests.Net;

/// <summary>Server commands against the live configuration server: overlay, success handling and the error dispatch.</summary>
public sealed class CommandDispatchTests : IDisposable
{
    private readonly LinkScreens m_screens = new();
    private readonly LiveServers m_servers = LiveServers.Start();
    /// <summary>
    /// Goes up with each call of XErrorLoginHandler.ClearStoredWechat; the code table expects 1 for
    /// 601 and 605 and 0 for the other codes.
    /// </summary>
    private int m_wechatCleared;

    public CommandDispatchTests()
    {
        // The hook is static, so each new test instance must point it at its own counter, or the
        // calls would be counted on an earlier instance.
        XErrorLoginHandler.ClearStoredWechat = () => m_wechatCleared++;
        m_screens.Net.InitNet(m_servers.ConfigAddress, NetKit.Version, EDeviceType.Android);
        // RankPanel lies above MainPanel so that Top tells the outcomes apart: "RankPanel" means
        // the stack was left alone, "MainPanel" that the upper panel went away.
        m_screens.UI.Push("MainPanel");
        m_screens.UI.Push("RankPanel");
        m_screens.Host.Engine.Step();
    }

    public void Dispose()
    {
        m_screens.Dispose();
        m_servers.Dispose();
    }

    private void SendServerList() => XGame.SendCommand<ServerListProbeCommand>();

    /// <summary>
    /// Takes the lowered overlay as the sign of a handled reply. CloseLoading adds up over a test,
    /// so a second reply needs 2. A command without the overlay leaves the count at 0 and needs
    /// another condition.
    /// </summary>
    private void UntilHandled(int replies = 1) => m_screens.Until(() => m_screens.CloseLoading >= replies, "reply handled");

    [Fact]
    public void A_success_raises_and_lowers_the_overlay_once_and_hands_on_the_parsed_response()
    {
        SendServerList();
        // No frame has run yet, so the overlay must already go up inside SendCommand.
        Assert.Equal(1, m_screens.OpenLoading);
        UntilHandled();
        Assert.Equal(1, m_screens.CloseLoading);
        Assert.Equal(m_servers.GameAddress, ServerListProbeCommand.Responses.Single().Server.GameHostAndPort);
        Assert.False(m_screens.PromptShown);
    }

    /// <summary>
    /// "login" is no panel name but stands for a return to login seen by BackToLoginProbe. Codes 2
    /// and 504 open a panel without a prompt. The last five rows, such as 503 and -1, have no text
    /// of their own and fall to Error_Unknown.
    /// </summary>
    public static TheoryData<int, string?, bool, string> Codes => new()
    {
        // code, prompt's language key (null: no prompt), link closed, where the player is after OK
        { 1, "Error_1", false, "RankPanel" },
        { 2, null, true, "UpgradeVersionPanel" },
        { 5, "Error_5", true, "login" },
        { 6, "Error_6", true, "login" },
        { 7, "Error_7", false, "RankPanel" },
        { 8, "Error_8", false, "login" },
        { 9, "Error_9", false, "RankPanel" },
        { 110, "Error_110", false, "RankPanel" },
        { 601, "Error_601", false, "RankPanel" },
        { 605, "Error_605", false, "RankPanel" },
        { 701, "Error_701", false, "RankPanel" },
        { 702, "Error_702", false, "MainPanel" },
        { 703, "Error_703", false, "RankPanel" },
        { 707, "Error_707", false, "RankPanel" },
        { 801, "Error_801", false, "MainPanel" },
        { 901, "Error_901", false, "RankPanel" },
        { 903, "Error_903", false, "RankPanel" },
        { 500, "Error_500", false, "RankPanel" },
        { 502, "Error_502", false, "RankPanel" },
        { 504, null, false, "GetDiamonds" },
        { 505, "Error_505", false, "RankPanel" },
        { 1000, "Error_1000", false, "RankPanel" },
        { 1001, "Error_1001", false, "RankPanel" },
        { 1100, "Error_1100", false, "RankPanel" },
        { 1101, "Error_1101", false, "RankPanel" },
        { 4, "Error_Unknown", false, "RankPanel" },
        { 503, "Error_Unknown", false, "RankPanel" },
        { 2000, "Error_Unknown", false, "RankPanel" },
        { -1, "Error_Unknown", false, "RankPanel" },
        { -2, "Error_Unknown", false, "RankPanel" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_error_code_reaches_its_handler(int code, string? promptKey, bool closed, string after)
    {
        m_servers.Hooks.Arm(HookKind.ForceError, "ServerList", code: code);
        SendServerList();
        UntilHandled();

        Assert.Equal(promptKey != null, m_screens.PromptShown);
        if (promptKey != null)
        {
            // Error_Unknown is the one text that takes the code as an argument, so for 2000 the
            // expected message is built with 2000.
            var text = promptKey == "Error_Unknown"
                ? m_screens.Language.GetValueByKey(promptKey, code)
                : m_screens.Language.GetValueByKey(promptKey);
            Assert.Equal(text, m_screens.PromptMessage);
            // Equality alone would also hold if the prompt and the expected text both carried
            // ErrorText; this rules that out.
            Assert.DoesNotContain(XIl8NManager.ErrorText, text);
            m_screens.Tap("OneConfirm");
        }
        Assert.Equal(closed, m_screens.Net.Net!.IsState(XClientRpc.EState.Stop));
        // A return to login counts before the top panel, since the probe records it apart from the
        // panel stack.
        Assert.Equal(after, BackToLoginProbe.Sent > 0 ? "login" : m_screens.Top);
        Assert.Equal(code is 601 or 605 ? 1 : 0, m_wechatCleared);
        Assert.Empty(ServerListProbeCommand.Responses);
        if (code == 504)
            Assert.Equal(0, m_screens.Host.Engine.Get("/Canvas/GetDiamonds").GetComponent<LinkProbeView>()!.Entered!.GetInt("PanelType"));
        // Still one each after OK was tapped: acknowledging an error must not raise the overlay
        // again, unlike the time-out prompt.
        Assert.Equal(1, m_screens.OpenLoading);
        Assert.Equal(1, m_screens.CloseLoading);
    }

    [Fact]
    public void The_time_out_prompt_lets_the_request_go_on_and_the_late_reply_reaches_the_same_command()
    {
        m_servers.Hooks.Arm(HookKind.DelayReply, "ServerList", delay: TimeSpan.FromSeconds(1.5));
        // The deadline runs on frame time and the server's delay on real time. Large frames bring
        // the deadline forward, so the prompt shows before the 1.5 s are over.
        m_screens.Host.Engine.FrameSeconds = 0.1f;
        SendServerList();
        m_screens.Until(() => m_screens.PromptShown, "time-out prompt");
        Assert.Equal(m_screens.Language.GetValueByKey("Error_-4"), m_screens.PromptMessage);
        Assert.Equal((1, 1), (m_screens.OpenLoading, m_screens.CloseLoading));

        // Frames of half a millisecond: the renewed deadline lies well beyond the server's delay.
        m_screens.Host.Engine.FrameSeconds = 0.0005f;
        m_screens.Tap("OneConfirm");
        // OK puts the overlay back up for the request still under way. No second command is sent,
        // so the one response below belongs to the first.
        Assert.Equal(2, m_screens.OpenLoading);
        m_screens.Until(() => ServerListProbeCommand.Responses.Count == 1, "late reply");
        Assert.Equal((2, 2), (m_screens.OpenLoading, m_screens.CloseLoading));
        Assert.Equal("RankPanel", m_screens.Top);
    }

    [Fact]
    public void A_command_without_the_overlay_takes_unhandled_codes_in_its_hook_but_a_time_out_still_prompts()
    {
        m_servers.Hooks.Arm(HookKind.ForceError, "ServerList", code: 503);
        XGame.SendCommand<QuietProbeCommand>();
        m_screens.Until(() => QuietProbeCommand.Hooked.Count == 1, "hooked");
        Assert.Equal([503], QuietProbeCommand.Hooked);
        Assert.False(m_screens.PromptShown);

        m_servers.Hooks.Arm(HookKind.DelayReply, "ServerList", delay: TimeSpan.FromSeconds(1));
        m_screens.Host.Engine.FrameSeconds = 0.1f;
        XGame.SendCommand<QuietProbeCommand>();
        m_screens.Until(() => m_screens.PromptShown, "time-out prompt");
        // The list still holds just the 503 from before: a time-out goes to the prompt and not to
        // the command's hook.
        Assert.Equal([503], QuietProbeCommand.Hooked);
        Assert.Equal((0, 0), (m_screens.OpenLoading, m_screens.CloseLoading));
    }

    [Fact]
    public void A_success_without_a_body_is_caught_and_logged_after_the_overlay_came_down()
    {
        // Code 0 counts as success, but the forced reply carries no body to parse, which leads to
        // the logged exception below.
        m_servers.Hooks.Arm(HookKind.ForceError, "ServerList", code: 0);
        SendServerList();
        UntilHandled();
        // Extra frames give a prompt the chance to appear before its absence is checked.
        m_screens.Host.Engine.Step(3);
        Assert.Empty(ServerListProbeCommand.Responses);
        Assert.False(m_screens.PromptShown);
        Assert.Contains(m_screens.Host.Log.Errors, l => l.Contains("<Net>ResponseCallback Net: exception caught in callback", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_that_a_new_server_or_a_close_drops_lower_the_overlay_they_raised()
    {
        m_servers.Hooks.Arm(HookKind.DelayReply, "ServerList", delay: TimeSpan.FromSeconds(1));
        SendServerList();
        SendServerList();
        m_screens.Host.Engine.Step(3);
        m_screens.Net.InitNet(m_servers.ConfigAddress, NetKit.Version, EDeviceType.Android);
        // No frame runs between InitNet and this check, so both dropped requests must lower their
        // overlay within that call.
        Assert.Equal((2, 2), (m_screens.OpenLoading, m_screens.CloseLoading));

        m_screens.Net.Close();
        // On a closed link the overlay goes up and comes down again within the send itself, which
        // makes the third pair.
        SendServerList();
        Assert.Equal((3, 3), (m_screens.OpenLoading, m_screens.CloseLoading));
        // Steps for longer than the armed 1 s delay, so that a late reply to a dropped request
        // would show up in Responses.
        m_screens.Host.Engine.StepSeconds(1.5f);
        Assert.Empty(ServerListProbeCommand.Responses);
    }

    [Fact]
    public void A_reply_whose_handling_replaces_the_link_ends_the_read_cleanly_and_the_new_link_works()
    {
        // Makes the probe swap the link while its own reply is being handled, that is, while the
        // old link is still in the middle of its read.
        ServerListProbeCommand.ReplaceLink = true;
        var first = m_screens.Net.Net;
        SendServerList();
        UntilHandled();
        Assert.NotSame(first, m_screens.Net.Net);
        Assert.Equal(m_servers.Servers.GamePort, m_screens.Net.Net!.Port);

        // The game server knows no server list: its answer comes back through the new link.
        ServerListProbeCommand.ReplaceLink = false;
        SendServerList();
        UntilHandled(2);
        Assert.Equal(m_screens.Language.GetValueByKey("Error_7"), m_screens.PromptMessage);
        // This log line would mean that the old link's read went on after its replacement and
        // threw.
        Assert.DoesNotContain(m_screens.Host.Log.Errors, l => l.Contains("<Net>Update Rpc: exception caught", StringComparison.Ordinal));
    }
}

/*
 * Sends lobby commands directly, without tapping buttons, and checks the events, panels and model
 * state that their replies leave behind. The constructor logs in first and subscribes afterwards,
 * so the counts in m_events start at zero for each test. A test typically sends a command, waits
 * until Count reaches the expected number, and then looks at the top panel or the model.
 */
using Com.Quibolet.Message;
using Quiz.Server.Rpc;

namespace Quiz.EndToEnd.Tests;

/// <summary>The lobby's own requests after a guest login, against the real stand-in servers.</summary>
public sealed class LobbyCommandsEndToEndTests : IDisposable
{
    private readonly LoginClient m_client = new();
    /// <summary>
    /// Keeps the first argument beside the name, because the rank test checks what the event
    /// carries.
    /// </summary>
    private readonly List<(string Name, object? Argument)> m_events = new();

    public LobbyCommandsEndToEndTests()
    {
        m_client.LoginAsGuest();
        foreach (var name in new[] { "OnStopRefreshing", "RankNetCommandEnd", "SloganChanged", "UpdateCurrency" })
            XGame.RegisterEvent(name, e => m_events.Add((name, e.GetArgv(0))));
    }

    public void Dispose() => m_client.Dispose();

    private int Count(string name) => m_events.Count(e => e.Name == name);

    [Fact]
    public void TheRefreshShowsNoOverlayAndStopsTheHeaderEvenOnAnErrorNoHandlerTakes()
    {
        var c = m_client;
        XGame.SendCommand<XRefreshGameListNetCommand>();
        Assert.False(c.OverlayShown);
        c.Until(() => Count("OnStopRefreshing") == 1, "the refresh reply stops the header");
        Assert.NotEqual(0u, c.Role.Id);

        c.Hooks.Arm(HookKind.ForceError, "RefreshGameList", code: 503);
        XGame.SendCommand<XRefreshGameListNetCommand>();
        // The count is cumulative: the successful refresh above left it at 1, so the forced 503
        // must bring it to 2.
        c.Until(() => Count("OnStopRefreshing") == 2, "an unknown error stops the header too");
        // Two more frames give a panel or overlay raised by the error time to appear before the
        // checks.
        c.Host.Step(2);
        Assert.Equal("MainPanel", c.Top);
        Assert.False(c.OverlayShown);
    }

    [Fact]
    public void TheRankEventCarriesTheRequestedKind()
    {
        var c = m_client;
        XGame.SendCommand<XRankNetCommand>(EGameType.RankTypeCorrectQuestionWeek);
        c.Until(() => Count("RankNetCommandEnd") == 1, "the rank reply");
        Assert.Equal(EGameType.RankTypeCorrectQuestionWeek, m_events.Single(e => e.Name == "RankNetCommandEnd").Argument);
    }

    [Fact]
    public void ASloganIsStoredAsTheServerReturnsItAndClosesTheEditorOnlyOnTheReply()
    {
        var c = m_client;
        XGame.UIManager.Push(XEditNotesPanel.PanelName);
        XGame.SendCommand<XUpdateSloganNetCommand>("  你好  ");
        // Checked before any wait, so an editor that closed on sending would fail here.
        Assert.Equal("EditNotesPanel", c.Top);
        c.Until(() => Count("SloganChanged") == 1, "the slogan reply");
        Assert.Equal("MainPanel", c.Top);
        // The text was sent with two spaces on either side and is stored without them, as the
        // reply has it.
        Assert.Equal("你好", XGame.GetModel<XRoleModel>().GetRoleBriefInfo()!.Slogan);
    }

    [Fact]
    public void TheGoldBankAwardUpdatesTheCurrencyAndOpensItsMessage()
    {
        var c = m_client;
        XGame.SendCommand<XGoldBankAwardNetCommand>();
        c.Until(() => Count("UpdateCurrency") == 1, "the award reply");
        Assert.Equal("GoldMessagePanel", c.Top);
    }

    [Fact]
    public void ASecondCollectWhileTheToastShowsLeavesOneToastThatCloses()
    {
        var c = m_client;
        for (var time = 1; time <= 2; time++)
        {
            XGame.SendCommand<XGoldBankAwardNetCommand>();
            c.Until(() => Count("UpdateCurrency") >= time, "award reply " + time);
            c.Host.Step();
        }
        // Contexts lists the top panel first, so two collects must leave a single toast above the
        // lobby.
        Assert.Equal(["GoldMessagePanel", "MainPanel"], XGame.UIManager.Context.Contexts.Select(x => x.Name));
        // Nothing taps the toast; it has to go while the client merely runs.
        c.Until(() => c.Top == "MainPanel", "the toast closes");
        Assert.Equal(["MainPanel"], XGame.UIManager.Context.Contexts.Select(x => x.Name));
    }
}

/*
 * Enters the lobby as a level 1 player and follows the first guide panel through its two exits,
 * the start button and the skip link. Taps go through the engine and need a step before the stack
 * and the recorded commands are read.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Lobby;

public sealed class GuideTests : IDisposable
{
    private const string Card = "/Canvas/Guide1Panel/Card";
    private readonly LobbyScreen m_lobby = new();

    public GuideTests() => m_lobby.Login(level: 1);

    public void Dispose() => m_lobby.Dispose();

    [Fact]
    public void ANewPlayerSeesTheFirstGuideOnceAndItsButtonStartsARandomClassicGame()
    {
        m_lobby.Enter();
        Assert.Equal(["Guide1Panel", "MainPanel"], m_lobby.Stack);
        Assert.True(m_lobby.Games.IsGuidePanelAppered("Panel1"));
        // Only the first character is compared, so the length of the underscore line is free to
        // change.
        Assert.Equal(new string('_', 1), LobbyScreen.Text(m_lobby.Engine.Get(Card), "SkipLine")[..1]);

        m_lobby.TapAt(m_lobby.Engine.Get(Card + "/StartButton"));
        m_lobby.Engine.Step();

        var (name, body) = Assert.Single(m_lobby.Sent, s => s.Name == nameof(XStartGameClassicNetCommand));
        Assert.Equal(EGameType.GameClassicRandom, ((XBundle)body!).GetEnum<EGameType>("GameType"));
        Assert.Equal(["MainPanel"], m_lobby.Stack);

        // Covering and uncovering the lobby brings it back to the top, where a guide not marked as
        // seen could open again.
        m_lobby.UI.Push("RankPanel");
        m_lobby.UI.Pop();
        Assert.Equal(["MainPanel"], m_lobby.Stack);
    }

    [Fact]
    public void TheSkipLinkMarksEveryGuideSeenAndClosesTheGuide()
    {
        m_lobby.Enter();

        m_lobby.TapAt(m_lobby.Engine.Get(Card + "/Skip"));
        m_lobby.Engine.Step();

        Assert.Equal(["MainPanel"], m_lobby.Stack);
        // Passing the name as the message shows which guide was left unmarked.
        Assert.All(XGameModel.GuidePanels, name => Assert.True(m_lobby.Games.IsGuidePanelAppered(name), name));
        Assert.DoesNotContain(m_lobby.Sent, s => s.Name == nameof(XStartGameClassicNetCommand));
    }
}

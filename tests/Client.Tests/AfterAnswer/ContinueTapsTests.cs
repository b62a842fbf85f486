using System.Numerics;
using Quiz.Engine;
using static Quiz.Client.Tests.AfterAnswer.AfterAnswerScreen;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>Stands in for a wrong answer's reply arriving at once: the after-answer screen gives way to the lobby.</summary>
public sealed class LobbyReplyProbe : XCommand
{
    public static bool ReplyAtOnce;

    public override void OnExecute(IMessage message)
    {
        SentCommands.All.Add((nameof(XAnswerGameClassicNetCommand), message.Body));
        if (ReplyAtOnce)
            LobbyReply();
    }

    public static void LobbyReply() => XGame.UIManager.Replace(XAfterAnswerPanel.PanelName, XPanelSwitch.MainPanel);
}

/// <summary>A quick player taps 继续 again and again while the lobby takes its place.</summary>
public sealed class ContinueTapsTests : IDisposable
{
    private const string Lobby = "Canvas/MainPanel";
    private readonly AfterAnswerScreen m_screen = new();

    public void Dispose() => m_screen.Dispose();

    // Inside 继续 and over the lobby's 排行 tab, which lies beneath it.
    private static readonly Vector2 Spot = new(420, 80);

    private void QueueTaps(int count)
    {
        var input = m_screen.Host.Scene.Input;
        for (var i = 0; i < count; i++)
        {
            input.PointerDown(Spot);
            input.PointerUp(Spot);
        }
    }

    [Theory]
    // The reply comes in the same frame as the first tap: the other five reach the lobby in that frame's batch.
    [InlineData(true)]
    // The reply comes in a later frame that the window holds back while the lobby starts: five taps made
    // meanwhile were aimed at the after-answer screen still shown.
    [InlineData(false)]
    public void Six_quick_taps_on_continue_send_one_answer_and_leave_the_lobby_on_its_own_tab(bool replyAtOnce)
    {
        ClientHost.Replace<LobbyReplyProbe>(nameof(XAnswerGameClassicNetCommand));
        LobbyReplyProbe.ReplyAtOnce = replyAtOnce;
        XGame.UIManager.Push(XPanelSwitch.MainPanel);
        m_screen.Host.Step();
        m_screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        m_screen.Host.StepSeconds(0.3f);
        var input = m_screen.Host.Scene.Input;
        var continueRect = m_screen.Get("Continue").RectTransform.WorldRect;
        Assert.True(continueRect.Contains(Spot), $"{Spot} lies outside 继续 {continueRect}");

        // The window shows every frame but the one after the reply.
        input.FrameShown();
        if (replyAtOnce)
        {
            QueueTaps(6);
        }
        else
        {
            QueueTaps(1);
            m_screen.Host.Step();
            input.FrameShown();
            LobbyReplyProbe.LobbyReply();
            QueueTaps(5);
        }
        m_screen.Host.Step();
        input.FrameShown();
        m_screen.Host.Step();

        Assert.Single(AnswersSent);
        Assert.Equal(XPanelSwitch.MainPanel, m_screen.Top);
        Assert.Equal(0, m_screen.Host.Get(Lobby + "/TabBar").GetComponent<XPanelSwitch>()!.m_selectIndex);
        Assert.True(m_screen.Host.IsVisible(Lobby + "/TabBar/Main/Mask"));
        Assert.False(m_screen.Host.IsVisible(Lobby + "/TabBar/Rank/Mask"));

        // Once the lobby is on the screen, a tap there is the player's.
        QueueTaps(1);
        m_screen.Host.Step();
        Assert.Equal(XRankPanel.PanelName, m_screen.Top);
    }
}

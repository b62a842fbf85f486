/*
 * Simulates taps and drags on the lobby list and checks the outcome: the panels left on the stack,
 * the commands recorded and the events logged. The constructor logs the player in, Show loads the
 * games and then opens the lobby, and each test acts through LobbyScreen. Opening the lobby logs
 * events of its own, so tests that compare events clear the log after Show.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.Lobby;

public sealed class LobbyActionTests : IDisposable
{
    private const string Start = LobbyScreen.Content + "/Section0/StartCell";
    /// <summary>
    /// TapAt presses at a position on the screen, so a row has to be in view to be hit; the tall
    /// screen leaves room for that.
    /// </summary>
    private readonly LobbyScreen m_lobby = new(new Vector2(750, 2400));

    public LobbyActionTests() => m_lobby.Login();

    public void Dispose() => m_lobby.Dispose();

    private void Show(params GameListInfo[] games)
    {
        // The games go in first, so that the refreshing entry that follows draws them.
        m_lobby.GameList.Init(games);
        m_lobby.Enter();
    }

    /// <summary>
    /// Builds a challenge whose key is "c" plus the id, so id 1 gives "c1" in both the record and
    /// its info. The callback edits the player's own entry before the game is shown.
    /// </summary>
    private static GameListInfo Challenge(uint id, Action<GameChallengeItemInfo>? me = null, int questions = 12, EGameType list = EGameType.GameListTurnMe)
    {
        var game = Records.Challenge(id, "c" + id, list);
        game.ChallengeInfo = Records.ChallengeInfo("c" + id, questions);
        // Single throws unless exactly one entry carries the player's id, so an edit can't
        // silently miss. Without a callback the lookup isn't evaluated at all.
        me?.Invoke(game.ChallengeInfo.Infos.Single(i => i.RoleId == LobbyScreen.MyId));
        return game;
    }

    public static readonly TheoryData<string, string[], string, string?> TapCases = new()
    {
        // game, stack afterwards (top first), bundle key, its value
        { "classic", ["GamePlayPanel"], "GameId", "1" },
        { "challenge", ["ChallengeAnswerPanel"], "GameId", "1" },
        { "my run over", ["ChallengeRankPanel"], "ChallengeId", "c1" },
        { "invited", ["ReceiveOrRefuseChallengePanel", "MainPanel"], "ChallengeId", "c1" },
        { "refused", ["ChallengeRankPanel"], "ChallengeId", "c1" },
        { "no questions", ["MainPanel"], "", null },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TappingARowOpensItsGame(string kind, string[] stack, string key, string? value)
    {
        // "challenge" has no arm of its own: it takes the default with 12 questions, and so would
        // a kind that matches nothing.
        Show(kind switch
        {
            "classic" => LobbyListTests.Classic(1, EGameType.GameListTurnMe, "甲"),
            "my run over" => Challenge(1, me => me.IsOver = true),
            "invited" => Challenge(1, me => me.GameStatus = EGameType.RoomStatusWait),
            "refused" => Challenge(1, me => me.GameStatus = EGameType.RoomStatusCloseReject),
            "no questions" => Challenge(1, questions: 0),
            _ => Challenge(1),
        });
        m_lobby.Events.Clear();

        // The background is the target because other parts of the row, such as the avatar, answer
        // a tap differently.
        m_lobby.TapAt(m_lobby.Rows(2)[0].Find("BackImage")!);

        Assert.Equal(stack, m_lobby.Stack);
        // Just the first entry is compared, because opening a panel may log more after the click
        // sound.
        Assert.Equal("PlayMusic ButtonClick", m_lobby.Events.First());
        // Compared as text, since GameId is a number and ChallengeId a string. The case that stays
        // in the lobby has null here and no bundle to check.
        if (value != null)
            Assert.Equal(value, m_lobby.Top.Bundle!.GetValue<object>(key)!.ToString());
    }

    [Fact]
    public void ATapOnTheAvatarOrOnARowSwipedOpenDoesNotOpenTheGame()
    {
        Show(LobbyListTests.Classic(1, EGameType.GameListTurnMe, "甲"));
        var row = m_lobby.Rows(2)[0];

        // The avatar opens the opponent's profile instead.
        m_lobby.TapAt(row.Find("Head")!);
        Assert.Equal(["DataPanel", "MainPanel"], m_lobby.Stack);
        // Classic gives the opponent the id 3000 + game id, so game 1 leads to 3001.
        Assert.Equal(3001u, m_lobby.Top.Bundle!.GetUint("RoleId"));
        m_lobby.UI.Pop();

        var data = m_lobby.Engine.Get(LobbyScreen.Panel + "/List").GetComponent<XMainTableData>()!;
        // Marks row 0 of section 2 as swiped open without a drag. A background tap on it must then
        // leave the lobby on top.
        data.m_swipeLeftCell[2] = 0;
        m_lobby.TapAt(row.Find("BackImage")!);
        Assert.Equal(["MainPanel"], m_lobby.Stack);
    }

    [Fact]
    public void TheNewGameButtonStartsARandomClassicGameAndTheDuelButtonNamesAChallenge()
    {
        Show();
        m_lobby.Events.Clear();

        m_lobby.Engine.Tap(Start + "/NewGame");
        // Single also proves that the one tap sent one command, not two.
        var (name, body) = Assert.Single(m_lobby.Sent);
        Assert.Equal(nameof(XStartGameClassicNetCommand), name);
        Assert.Equal(EGameType.GameClassicRandom, Assert.IsType<XBundle>(body).GetEnum<EGameType>("GameType"));
        // Stopping the refresh header also redraws the list.
        Assert.Equal(["PlayMusic ButtonClick", "OnStopRefreshing", "UpdateCurrency"], m_lobby.Events);

        m_lobby.Engine.Tap(Start + "/Duel");
        Assert.Equal(["NameChallengePanel"], m_lobby.Stack);
        Assert.Equal(EGameType.GameChallengeRandom, m_lobby.Top.Bundle!.GetEnum<EGameType>("GameType"));
    }

    [Fact]
    public void PullingTheListDownRefreshesItUntilTheStopEventRedrawsIt()
    {
        var game = LobbyListTests.Classic(1, EGameType.GameListTurnMe, "甲");
        Show(game);
        var header = m_lobby.Engine.Get(LobbyScreen.Content + "/RefreshHeader").GetComponent<XTableRefreshHeader>()!;

        // Y grows upwards, as the sorting in Rows shows, so -400 is a downward pull.
        m_lobby.Engine.Pointer.MoveTo(m_lobby.Rows(2)[0].RectTransform.WorldRect.Center).Press().DragBy(new Vector2(0, -400), 10).Release();
        m_lobby.Engine.WaitUntil("refresh sent", () => m_lobby.Sent.Count > 0, 60);
        // The recorded command gets no reply, so the header keeps spinning until the test itself
        // sends the stop event.
        Assert.Equal(nameof(XRefreshGameListNetCommand), Assert.Single(m_lobby.Sent).Name);
        Assert.True(header.IsRefreshing);

        // The reply changed the game; the stop event ends the spinner and redraws the list.
        game.BriefInfos[0].Name = "乙";
        // The new name must be in the profile model before the event, because the redraw happens
        // while the event is sent and no frame follows.
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(game.BriefInfos);
        XGame.SendEvent("OnStopRefreshing");
        Assert.False(header.IsRefreshing);
        Assert.Equal("乙", LobbyScreen.Text(m_lobby.Rows(2)[0], "Name"));
    }

    [Fact]
    public void ClearAllAsksFirstAndSendsTheCommandOnConfirm()
    {
        // A finished game is needed, since the clear button shows only on the head of section 5.
        Show(LobbyListTests.Classic(1, EGameType.GameListOver, "甲"));

        m_lobby.TapAt(m_lobby.Head(5)!.GameObject.Find("Clear")!);
        m_lobby.Engine.Step(2);
        Assert.Equal("PromptBoxPanel", m_lobby.Top.Name);
        Assert.Equal("清除对局", m_lobby.Engine.ReadText("/Canvas/PromptBoxPanel/Box/Title"));
        Assert.Equal("确定清除所有已结束的对局吗？", m_lobby.Engine.ReadText("/Canvas/PromptBoxPanel/Box/Message"));
        // Opening the prompt must send nothing; the command belongs to the confirm button.
        Assert.Empty(m_lobby.Sent);

        m_lobby.Engine.Tap("/Canvas/PromptBoxPanel/Box/Confirm");
        m_lobby.Engine.Step(2);
        Assert.Equal(nameof(XDeleteAllGameNetCommand), Assert.Single(m_lobby.Sent).Name);
    }
}

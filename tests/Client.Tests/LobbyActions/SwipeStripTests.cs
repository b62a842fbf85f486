/*
 * Tests the strip of buttons that a left swipe pulls over a game row in the lobby list. Two things
 * must stay in step: the strip in the scene, read with StripShown and IsOpen, and the record of
 * the open row in Data.m_swipeLeftCell, keyed by section. Each test shows a few game records,
 * finds rows by the opponent's name, swipes with a signed distance (negative is left) and checks
 * both sides. Opening and closing are slides that take time, so a row must be settled before its
 * final state is read.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.LobbyActions;

public sealed class SwipeStripTests : IDisposable
{
    private readonly LobbyActionsScreen m_screen = new();
    private LobbyScreen Lobby => m_screen.Lobby;

    public void Dispose() => m_screen.Dispose();

    [Fact]
    public void OnlyOneRowIsOpenAtATimeAndARightSwipeClosesIt()
    {
        // The two games fall into different sections by their state, so the test also shows that
        // only one row is open across sections, not just within one.
        m_screen.Show(LobbyActionsScreen.Classic(1, EGameType.GameListTurnMe, "甲"),
            LobbyActionsScreen.Classic(2, EGameType.GameListTurnThey, "乙"));
        var first = m_screen.Row("甲");
        var second = m_screen.Row("乙");
        Assert.False(LobbyActionsScreen.StripShown(first));

        m_screen.Swipe(first, -300);
        Assert.True(LobbyActionsScreen.IsOpen(first));
        // Rows are recorded by section and index; the first game is row 0 of the section for the
        // player's own turn.
        Assert.True(m_screen.Data.SwipeStatus(XMainTableData.SectionTurnMe, 0));
        var strip = LobbyActionsScreen.Strip(first).RectTransform;
        // The strip is narrower than the 750-wide row by Margin, and at rest its local X is minus
        // half its own width. Both numbers move together if Margin changes.
        Assert.Equal(750 - XSwipeView.Margin, strip.Size.X);
        Assert.Equal(-(750 - XSwipeView.Margin) / 2, strip.LocalPosition.X);

        m_screen.Swipe(second, -300);
        // The swipe settled the second row only. The first one slides closed because the other
        // opened, and has to be waited for separately.
        m_screen.Settle(first);
        Assert.False(LobbyActionsScreen.StripShown(first));
        Assert.True(LobbyActionsScreen.IsOpen(second));
        // The first row's section must be gone from the record, not merely marked as closed.
        Assert.Equal([XMainTableData.SectionTurnThey], m_screen.Data.m_swipeLeftCell.Keys);

        m_screen.Swipe(second, 300);
        Assert.False(LobbyActionsScreen.StripShown(second));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);
    }

    [Fact]
    public void ASwipeDuringASlideOrOnTheOpenRowKeepsRecordAndStripInStep()
    {
        m_screen.Show(LobbyActionsScreen.Classic(1, EGameType.GameListTurnMe, "甲"));
        var row = m_screen.Row("甲");

        // Left unsettled so that the next swipe arrives while the strip is still moving.
        m_screen.Swipe(row, -300, settle: false);
        Assert.True(LobbyActionsScreen.Strip(row).m_isSwipePlaying);
        // This second left swipe must have no effect. If it were taken as a swipe on an open row,
        // the strip would close while the record still named the row, or the other way round.
        m_screen.Swipe(row, -300, settle: false);
        m_screen.Settle(row);
        Assert.True(LobbyActionsScreen.IsOpen(row));
        Assert.True(m_screen.Data.SwipeStatus(XMainTableData.SectionTurnMe, 0));

        // Once open the strip covers the row, and a swipe on it either way closes it and forgets the row.
        m_screen.Swipe(row, -300);
        Assert.False(LobbyActionsScreen.StripShown(row));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);

        // A swipe while it slides closed is dropped and leaves no record of an open row.
        m_screen.Swipe(row, -300);
        m_screen.Swipe(row, 300, settle: false);
        m_screen.Swipe(row, -300);
        Assert.False(LobbyActionsScreen.StripShown(row));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);

        // Swiping the row open again works as the first time.
        m_screen.Swipe(row, -300);
        Assert.True(LobbyActionsScreen.IsOpen(row));
    }

    [Fact]
    public void ChallengesUnmatchedGamesAndOtherGesturesNeverOpenARow()
    {
        // An opponent id of 0 makes a game that has no opponent yet, so its row has nobody's name
        // to be found by and is fetched by section and index below.
        var unmatched = Records.Classic(2, EGameType.GameListTurnThey, opponent: 0);
        m_screen.Show(Records.Challenge(1, "c1"), unmatched, LobbyActionsScreen.Classic(3, EGameType.GameListOver, "丙"));

        var challenge = m_screen.GameRows(XMainTableData.SectionTurnMe)[0];
        m_screen.Swipe(challenge, -300);
        Assert.False(LobbyActionsScreen.StripShown(challenge));
        var waiting = m_screen.GameRows(XMainTableData.SectionTurnThey)[0];
        m_screen.Swipe(waiting, -300);
        Assert.False(LobbyActionsScreen.StripShown(waiting));
        // Checked as well as the strips, since a refused swipe could still leave a record behind.
        Assert.Empty(m_screen.Data.m_swipeLeftCell);

        // A swipe that begins on the avatar is not the row's.
        var over = m_screen.Row("丙");
        // The drag is made by hand from the centre of the avatar, because the Swipe helper does
        // not let the test choose where it begins.
        var head = over.Find("Head")!.RectTransform.WorldRect.Center;
        Lobby.Engine.Pointer.MoveTo(head).Press().DragBy(new System.Numerics.Vector2(-300, 0), 3).Release();
        Assert.False(LobbyActionsScreen.StripShown(over));

        // A reload forgets the open row without telling it.
        m_screen.Swipe(over, -300);
        // Makes sure there is a record to lose, or the check after the reload would pass without
        // proving anything.
        Assert.NotEmpty(m_screen.Data.m_swipeLeftCell);
        m_screen.Data.LoadData();
        Assert.Empty(m_screen.Data.m_swipeLeftCell);
    }

    [Fact]
    public void AVerticalDragInTheListScrollsItAndClosesTheOpenRow()
    {
        m_screen.Show(LobbyActionsScreen.Classic(1, EGameType.GameListTurnMe, "甲"),
            LobbyActionsScreen.Classic(2, EGameType.GameListTurnThey, "乙"));
        var first = m_screen.Row("甲");
        m_screen.Swipe(first, -300);
        Assert.True(LobbyActionsScreen.IsOpen(first));

        var content = Lobby.Engine.Get(LobbyScreen.Content).RectTransform;
        var before = content.AnchoredPosition.Y;
        // The drag begins on the second row, so the open first row must close through the
        // scrolling of the list and not through a touch of its own.
        var start = m_screen.Row("乙").Find("BackImage")!.RectTransform.WorldRect.Center;
        Lobby.Engine.Pointer.MoveTo(start).Press().DragBy(new System.Numerics.Vector2(0, 200), 4);
        // Read while the pointer is still down. The drag covers 200, and asking for more than 50
        // proves that the list moved without fixing the exact distance.
        Assert.True(content.AnchoredPosition.Y > before + 50, $"the list stayed at {content.AnchoredPosition.Y}");
        Lobby.Engine.Pointer.Release();
        m_screen.Settle(first);
        Assert.False(LobbyActionsScreen.StripShown(first));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);
    }

    /// <summary>
    /// The names are compared in child order, so the order of the buttons counts too. A running
    /// game in either turn gets the same two.
    /// </summary>
    public static readonly TheoryData<EGameType, string[]> ButtonCases = new()
    {
        { EGameType.GameListTurnMe, ["Giveup", "Person"] },
        { EGameType.GameListTurnThey, ["Giveup", "Person"] },
        { EGameType.GameListOver, ["Delete", "Replay", "Person"] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void ARunningGameOffersGiveUpAndAFinishedOneDeleteAndReplay(EGameType state, string[] buttons)
    {
        m_screen.Show(LobbyActionsScreen.Classic(1, state, "甲"));
        var row = m_screen.Row("甲");
        m_screen.Swipe(row, -300);

        // Single also proves that just one of the row's button views is active at a time.
        var shown = row.Find("SwipeView")!.Children.Where(v => v.ActiveSelf).Single();
        Assert.Equal(buttons, shown.Find("Buttons")!.Children.Select(b => b.Name));
        // The view's first child must carry the same background sprite as the row it covers, so
        // the strip looks like part of that row.
        Assert.Equal(LobbyScreen.Sprite(row, "BackImage"), shown.Children[0].GetComponent<Image>()!.Sprite?.Path);
        foreach (var button in shown.Find("Buttons")!.Children)
            Assert.NotEqual("", LobbyScreen.Text(button, "Label"));
    }

    [Fact]
    public void GivingUpAsksFirstAndOnlyConfirmingSendsAndCloses()
    {
        // The id 7 is what the give-up command must carry once it is confirmed.
        m_screen.Show(LobbyActionsScreen.Classic(7, EGameType.GameListTurnMe, "甲"));
        var row = m_screen.Row("甲");
        m_screen.Swipe(row, -300);

        Lobby.TapAt(row.Find("SwipeView/View1/Buttons/Giveup")!);
        Assert.Equal("PromptBoxPanel", Lobby.Top.Name);
        var bundle = Lobby.Top.Bundle!;
        Assert.Equal("提示", bundle.GetString("Title"));
        Assert.Equal("确定要放弃这局对战吗？放弃将直接判负", bundle.GetString("Message"));
        Assert.Equal("放弃", bundle.GetString("ConfirmText"));
        Assert.Equal("取消", bundle.GetString("CancelText"));
        Assert.False(bundle.ContainsKey("PromptStyle"));
        Assert.Contains("PlayMusic ButtonClick", Lobby.Events);

        Lobby.Engine.Tap("/Canvas/PromptBoxPanel/Box/Cancel");
        Lobby.Engine.Step();
        // Cancelling changes nothing: the strip stays open, the record stays and no command goes
        // out.
        Assert.True(LobbyActionsScreen.IsOpen(row));
        Assert.True(m_screen.Data.SwipeStatus(XMainTableData.SectionTurnMe, 0));
        Assert.Empty(Lobby.Sent);

        Lobby.TapAt(row.Find("SwipeView/View1/Buttons/Giveup")!);
        Lobby.Engine.Tap("/Canvas/PromptBoxPanel/Box/Confirm");
        m_screen.Settle(row);
        // The question was asked twice but one command was sent, with the game's id as a uint.
        Assert.Equal([(nameof(XGiveupGameNetCommand), (object?)7u)], Lobby.Sent);
        Assert.False(LobbyActionsScreen.StripShown(row));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);
    }

    /// <summary>
    /// Two ids are in play: Delete needs the game's id, 9, while Replay and Person need the
    /// opponent's role id, 4321. Distinct values make a mix-up show.
    /// </summary>
    [Fact]
    public void DeleteReplayAndProfileSendOrPushWithTheRowsIds()
    {
        m_screen.Show(LobbyActionsScreen.Classic(9, EGameType.GameListOver, "甲", opponent: 4321));
        var row = m_screen.Row("甲");
        m_screen.Swipe(row, -300);
        const string buttons = "SwipeView/View2/Buttons/";

        Lobby.TapAt(row.Find(buttons + "Replay")!);
        Assert.Equal([(nameof(XStartClassicWithRoleNetCommand), (object?)4321u)], Lobby.Sent);
        // Replay leaves the strip open, so the next button can be tapped without another swipe.
        Assert.True(LobbyActionsScreen.IsOpen(row));

        Lobby.TapAt(row.Find(buttons + "Person")!);
        Assert.Equal("DataPanel", Lobby.Top.Name);
        Assert.Equal(4321u, Lobby.Top.Bundle!.GetUint("RoleId"));
        // Back in the lobby the list is redrawn and the strip stays open, recorded again.
        Lobby.UI.Pop();
        Lobby.Engine.Step();
        // The row is fetched again because the list was redrawn, and the object held before may no
        // longer be the one on show.
        row = m_screen.Row("甲");
        Assert.True(LobbyActionsScreen.IsOpen(row));
        Assert.True(m_screen.Data.SwipeStatus(XMainTableData.SectionOver, 0));

        Lobby.TapAt(row.Find(buttons + "Delete")!);
        m_screen.Settle(row);
        // The replay command is still in the list, so only the last entry is compared.
        Assert.Equal((nameof(XDeleteGameNetCommand), (object?)9u), Lobby.Sent[^1]);
        Assert.False(LobbyActionsScreen.StripShown(row));
        Assert.Empty(m_screen.Data.m_swipeLeftCell);
    }
}

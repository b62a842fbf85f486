/*
 * Checks what the lobby list draws from the game list: how games fall into sections, what rows and
 * heads show, how time lines run, and what makes the list redraw. Show logs in if needed, loads
 * the games and enters the lobby; the tests then read rows by section number. Section 0 holds the
 * start row, 1 the empty-list row, 2 the player's turns, 3 the bank, 4 the opponent's turns and 5
 * finished games. Time passes by advancing the engine clock and then stepping a frame, in which
 * the texts are rewritten.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.Lobby;

public sealed class LobbyListTests : IDisposable
{
    // Tall enough that every row of these lists is on screen at once.
    private readonly LobbyScreen m_lobby = new(new System.Numerics.Vector2(750, 2400));

    private void Show(params GameListInfo[] games)
    {
        // Logs in only while the role has no id, so a test can log in with a level of its own
        // beforehand and keep it.
        if (m_lobby.Role.Id == 0)
            m_lobby.Login();
        m_lobby.GameList.Init(games);
        m_lobby.Enter();
    }

    public void Dispose() => m_lobby.Dispose();

    /// <summary>
    /// Builds a classic game against opponent 3000 + id, so different ids get different opponents.
    /// Name and level are written to the first brief info, which the row displays; other lobby
    /// tests build their games with this too.
    /// </summary>
    internal static GameListInfo Classic(uint id, EGameType state, string name, uint level = 7)
    {
        var game = Records.Classic(id, state, opponent: 3000 + id);
        game.BriefInfos[0].Name = name;
        game.BriefInfos[0].Level = level;
        return game;
    }

    /// <summary>
    /// Rows come back sorted from the top down, so comparing these lists also checks the order on
    /// screen.
    /// </summary>
    private List<string> Titles(int section) => m_lobby.Rows(section).Select(r => LobbyScreen.Text(r, "Name")).ToList();

    [Fact]
    public void GamesFallIntoTheirStateSectionsInArrivalOrder()
    {
        // The states are mixed on purpose: games 1, 4 and 5 all belong to section 2 and must keep
        // that order there, although others arrive between them.
        Show(Classic(1, EGameType.GameListTurnMe, "甲"), Records.Challenge(2, "c2", EGameType.GameListOver),
            Classic(3, EGameType.GameListTurnThey, "丙"), Classic(4, EGameType.GameListTurnMe, "丁"),
            Records.Challenge(5, "c5"), Classic(6, EGameType.GameListOver, "己"));

        Assert.Equal(["甲", "丁", "Title c5"], Titles(2));
        Assert.Equal(["丙"], Titles(4));
        Assert.Equal(["Title c2", "己"], Titles(5));
        Assert.False(m_lobby.SectionShown(1));

        // Heads: colour sprite, title, and the clear-all button only over the finished games.
        (int Section, string Sprite, string Title, bool Clear)[] heads =
            [(2, "zy/ty/4", "轮到你了", false), (3, "zy/ty/6", "金币银行", false), (4, "zy/ty/5", "对手的回合", false), (5, "zy/ty/3", "已结束的对局", true)];
        foreach (var (section, sprite, title, clear) in heads)
        {
            var head = m_lobby.Head(section)!.GameObject;
            Assert.Equal(sprite, LobbyScreen.Sprite(head, "BackImage"));
            Assert.Equal(title, LobbyScreen.Text(head, "Text"));
            Assert.Equal(clear, LobbyScreen.Shown(head, "Clear"));
        }

        // Only the last row of a section has the rounded background and no line under it.
        var mine = m_lobby.Rows(2);
        // With three rows, the first two get the plain background and a line, and the third gets
        // the rounded one.
        Assert.Equal(["zy/ty/13", "zy/ty/13", "zy/ty/8"], mine.Select(r => LobbyScreen.Sprite(r, "BackImage")));
        Assert.Equal([true, true, false], mine.Select(r => LobbyScreen.Shown(r, "Line")));
        // A lone row is also the last of its section, so it is rounded and has no line.
        Assert.Equal("zy/ty/8", LobbyScreen.Sprite(m_lobby.Rows(4)[0], "BackImage"));
        Assert.False(LobbyScreen.Shown(m_lobby.Rows(4)[0], "Line"));
    }

    [Fact]
    public void WithoutGamesTheEmptyRowAndTheBankShowAndNoStateSection()
    {
        Show();

        Assert.True(m_lobby.SectionShown(0));
        Assert.True(m_lobby.SectionShown(1));
        Assert.Equal(186, m_lobby.Rows(1)[0].RectTransform.Size.Y);
        // Section 3 is left out because the bank stays in the list even when there are no games.
        foreach (var section in new[] { 2, 4, 5 })
            Assert.False(m_lobby.SectionShown(section));
        Assert.Equal("金币银行", LobbyScreen.Text(m_lobby.Head(3)!.GameObject, "Text"));
        Assert.Single(m_lobby.Rows(3));
        var data = m_lobby.Engine.Get(LobbyScreen.Panel + "/List").GetComponent<XMainTableData>()!;
        // With no games the start row has no gap beneath it; below, one game raises this to 15.
        Assert.Equal(0, data.GetSeparatedHeight(0));

        // The first game brings the start row's separator and takes the empty row away.
        m_lobby.GameList.Init(new[] { Classic(1, EGameType.GameListOver, "甲") });
        // The lobby is not entered again: loading the games and one frame are enough to bring the
        // list up to date.
        m_lobby.Engine.Step();
        Assert.Equal(15, data.GetSeparatedHeight(0));
        Assert.False(m_lobby.SectionShown(1));
        Assert.Equal(["甲"], Titles(5));
    }

    public static readonly TheoryData<string, EGameType, string, string, string, string, bool, bool, bool> RowCases = new()
    {
        // kind, list, status line, time line, score, avatar, level badge, running badge, finished badge
        { "classic", EGameType.GameListTurnMe, "第 3 回合", "还剩1小时作答", "0 - 0", "ts/4", true, false, false },
        { "classic", EGameType.GameListTurnThey, "第 3 回合", "对方还剩1小时", "0 - 0", "ts/4", true, false, false },
        { "unmatched", EGameType.GameListTurnThey, "第 3 回合", "对方还剩1小时", "0 - 0", "ts/0", false, false, false },
        { "challenge", EGameType.GameListTurnMe, "2人参与", "Rival发起的挑战", "00:10:00", "ts/22", false, true, false },
        { "challenge", EGameType.GameListOver, "已结束", "Rival发起的挑战", "", "ts/22", false, false, true },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void RowsShowTheirGamesTextsSpritesAndStateColour(string kind, EGameType list, string message, string time,
        string score, string avatar, bool level, bool running, bool finished)
    {
        // Opponent 0 stands for a game still without an opponent, which gets the avatar ts/0 and
        // no level badge. The default arm sets level 12, the number checked on the badge below.
        var game = kind switch
        {
            "challenge" => Records.Challenge(9, "c9", list),
            "unmatched" => Records.Classic(9, list, opponent: 0),
            _ => Classic(9, list, "对手", level: 12),
        };
        Show(game);
        // Single fails both when the game is missing from its section and when it is drawn twice.
        var row = m_lobby.Rows(list == EGameType.GameListTurnMe ? 2 : list == EGameType.GameListTurnThey ? 4 : 5).Single();

        Assert.Equal(message, LobbyScreen.Text(row, "Message"));
        Assert.Equal(time, LobbyScreen.Text(row, "Time"));
        Assert.Equal(avatar, LobbyScreen.Sprite(row, "Head/Image"));
        Assert.Equal(level, LobbyScreen.Shown(row, "LevelBack"));
        if (level)
            Assert.Equal("12", LobbyScreen.Text(row, "LevelBack/Level"));
        Assert.Equal(running, LobbyScreen.Shown(row, "Fight"));
        Assert.Equal(finished, LobbyScreen.Shown(row, "FightOver"));
        // An empty score in the case means that the label must be hidden, not shown blank.
        Assert.Equal(score != "", LobbyScreen.Shown(row, "Score"));
        if (score != "")
            Assert.Equal(score, LobbyScreen.Text(row, "Score"));
        // Compares with ListColor itself, so this checks that the row uses it; the colour values
        // are pinned in the next test.
        Assert.Equal(XMainTableCell.ListColor(list), row.Find("Message")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void StatusLinesTakeTheColourOfTheirList()
    {
        // Colour channels run from 0 to 1, so a byte value such as 114 is written as 114 / 255.
        Assert.Equal(new Color(114 / 255f, 191 / 255f, 67 / 255f), XMainTableCell.ListColor(EGameType.GameListTurnMe));
        Assert.Equal(new Color(1, 132 / 255f, 0), XMainTableCell.ListColor(EGameType.GameListTurnThey));
        Assert.Equal(new Color(238 / 255f, 62 / 255f, 54 / 255f), XMainTableCell.ListColor(EGameType.GameListOver));
        // A state without a list colour gives null, so a caller has to handle that result.
        Assert.Null(XMainTableCell.ListColor(EGameType.GameListConfirmation));
    }

    [Fact]
    public void ARunningChallengeCountsDownEveryFrameAndStopsAtZero()
    {
        Show(Records.Challenge(9, "c9"));
        var score = m_lobby.Rows(2).Single().Find("Score")!.GetComponent<Text>()!;
        Assert.Equal("00:10:00", score.Content);

        // The text starts at 600 seconds; 600 - 61 leaves 539, which is 8 minutes 59 seconds.
        m_lobby.Engine.Clock.Advance(61);
        m_lobby.Engine.Step();
        Assert.Equal("00:08:59", score.Content);

        // Now 661 seconds have passed, 61 more than the challenge had, and the text must stop at
        // zero instead of going negative.
        m_lobby.Engine.Clock.Advance(600);
        m_lobby.Engine.Step();
        Assert.Equal("00:00:00", score.Content);
    }

    /// <summary>
    /// Past time rounds down: 125 seconds after the end reads 2 minutes. Remaining time rounds up:
    /// 7200 - 3700 leaves 3500 seconds, a little over 58 minutes, which reads 59.
    /// </summary>
    [Theory]
    [InlineData(EGameType.GameListOver, 0, 5, "5秒前结束")]
    [InlineData(EGameType.GameListOver, 0, 125, "2分钟前结束")]
    [InlineData(EGameType.GameListTurnMe, 7200, 3700, "还剩59分钟作答")]
    [InlineData(EGameType.GameListTurnThey, 7200, 3700, "对方还剩59分钟")]
    public void AClassicRowsTimeLineTicksWithTheServerClock(EGameType list, uint endAfterLogin, int seconds, string expected)
    {
        var game = Classic(9, list, "对手");
        // The end is given relative to the login, the moment the client's server clock starts
        // from; 0 means that the game ended just then.
        game.EndTimestamp = LobbyScreen.LoginTime + endAfterLogin;
        Show(game);
        var row = m_lobby.Rows(list == EGameType.GameListTurnMe ? 2 : list == EGameType.GameListTurnThey ? 4 : 5).Single();
        var before = LobbyScreen.Text(row, "Time");

        m_lobby.Engine.Clock.Advance(seconds);
        m_lobby.Engine.Step();
        // Proves that the line moved with the clock and did not merely hold the expected text from
        // the start.
        Assert.NotEqual(before, LobbyScreen.Text(row, "Time"));
        Assert.Equal(expected, LobbyScreen.Text(row, "Time"));
    }

    [Fact]
    public void TheListRedrawsOnARefreshEntryAndOnListEventsOnly()
    {
        var game = Classic(1, EGameType.GameListTurnMe, "甲");
        Show(game);
        game.BriefInfos[0].Name = "乙";
        // Changes the data behind a row that is already drawn, so an old name on screen later
        // means no redraw took place.
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(game.BriefInfos);

        // Entered from a tab (no "Refresh"): the rows keep what they showed.
        m_lobby.UI.PopAndPush("MainPanel");
        m_lobby.Engine.Step();
        Assert.Equal("甲", LobbyScreen.Text(m_lobby.Rows(2)[0], "Name"));

        // No frame is stepped before the next check, so the redraw must happen while the event is
        // being sent.
        XGame.SendEvent(XGameListModel.ReloadEvent);
        Assert.Equal("乙", LobbyScreen.Text(m_lobby.Rows(2)[0], "Name"));
    }

    [Fact]
    public void EveryEntryAndResumeRefreshesCurrenciesAndSelectsTheFirstTab()
    {
        // Set beforehand so that the check after Show proves that entering the lobby resets it.
        m_lobby.Games.IsPlayingGame = true;
        Show();
        Assert.False(m_lobby.Games.IsPlayingGame);
        // The log was not cleared first, so this also shows that the login logs none of the
        // watched events.
        Assert.Equal(["UpdateCurrency", "PanelSwitchSelectFirst"], m_lobby.Events);

        m_lobby.UI.Push("RankPanel");
        m_lobby.Events.Clear();
        // Closing the panel resumes the lobby instead of entering it anew, yet the same two events
        // must follow in the same order.
        m_lobby.UI.Pop();
        Assert.Equal(["UpdateCurrency", "PanelSwitchSelectFirst"], m_lobby.Events);
    }

    [Fact]
    public void ALevelRiseShowsTheLevelUpScreenAndANewPlayerTheFirstGuideOverIt()
    {
        m_lobby.Login(level: 1);
        // The login stored level 1; raising the brief info afterwards is what the lobby sees as a
        // rise. Level 1 at login also makes this a new player, who gets the guide.
        m_lobby.Role.GetRoleBriefInfo()!.Level = 2;

        m_lobby.Enter();

        Assert.Equal(["Guide1Panel", "UpgradePanel", "MainPanel"], m_lobby.Stack);

        // The rise is shown once.
        m_lobby.UI.Pop();
        // The first pop closes the guide and this one the level-up screen. The lobby resumes here
        // and must not open either again.
        m_lobby.UI.Pop();
        Assert.Equal(["MainPanel"], m_lobby.Stack);
    }
}

/*
 * Checks the challenge rank screen against challenges seeded into the game list. A test calls Seed
 * to build the participants, then Enter to push the panel, and reads boxes, buttons and table
 * cells from the engine's object tree. Changing the data under an open screen takes a second step:
 * the OnRefreshChallenge event, which makes the panel redraw. Server commands are replaced by
 * recorders read through m_lobby.Sent, and share requests are caught in m_shares.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.ChallengeRank;

/// <summary>The rank screen of a challenge over seeded game state, its server commands recorded.</summary>
public sealed class ChallengeRankTests : IDisposable
{
    private const string Panel = "/Canvas/ChallengeRankPanel";
    private const string Content = Panel + "/Table/Content";
    private const string Id = "c7";
    private const uint GameId = 77;
    private const uint Me = StateHost.MyId;
    private const uint Other = Records.Opponent;
    private const uint Third = 3003;
    private const uint Fourth = 4004;

    private readonly LobbyScreen m_lobby = new();
    /// <summary>
    /// One entry for each ShareContent event, holding its first two arguments: the share type and
    /// the game id.
    /// </summary>
    private readonly List<object?[]> m_shares = new();

    public ChallengeRankTests()
    {
        // The recorders take the names under which the screen sends its server commands, so a tap
        // ends up in m_lobby.Sent as a command name and body.
        XGame.Controller.RegisterCommand<SentCommand<XRefreshChallengeNetCommand>>(nameof(XRefreshChallengeNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XEndChallengeNetCommand>>(nameof(XEndChallengeNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XInviteChallengeCommand>>(nameof(XInviteChallengeCommand));
        XGame.RegisterEvent("ShareContent", e => m_shares.Add([e.GetArgv<object>(0), e.GetArgv<object>(1)]));
        m_lobby.Login();
        // The rows find names and heads by role id in the profile model, so each role a test may
        // seed needs an entry here.
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(new[]
        {
            new RoleBriefInfo { Id = Me, Name = "我", Icon = "3" },
            new RoleBriefInfo { Id = Other, Name = "Rival", Icon = "4" },
            new RoleBriefInfo { Id = Third, Name = "Third", Icon = "5" },
            new RoleBriefInfo { Id = Fourth, Name = "Fourth", Icon = "6" },
        });
    }

    public void Dispose() => m_lobby.Dispose();

    /// <summary>Seeds the challenge: participants in rank order, each finished with (correct, seconds) unless changed.</summary>
    private GameChallengeInfo Seed(uint creator, bool over, params uint[] roles)
    {
        var game = Records.Challenge(GameId, Id);
        var info = game.ChallengeInfo;
        info.CreateRoleId = creator;
        info.Infos.Clear();
        // Row i gets 10 - i correct answers and 65 + i seconds, so later roles are worse on both
        // counts and the argument order is the rank order. The third role, for example, has 8
        // correct in 67 seconds.
        for (var i = 0; i < roles.Length; i++)
            info.Infos.Add(new GameChallengeItemInfo { RoleId = roles[i], GameStatus = EGameType.RoomStatusGaming, IsOver = true, CorrectQuestionCount = 10 - i, CostSeconds = (uint)(65 + i) });
        // One second before login time is already past when the screen opens. Otherwise the end
        // set by Records.Challenge stays, ten minutes after login.
        if (over)
            info.EndTimestamp = StateHost.LoginTime - 1;
        // Replaces the whole list, so a test can seed again. An open screen shows the new data
        // only after OnRefreshChallenge.
        m_lobby.GameList.Init([game]);
        return info;
    }

    /// <summary>
    /// The id may be unknown, empty or null, to open the screen on a challenge that is not held.
    /// The step lets the pushed panel open before anything is read.
    /// </summary>
    private void Enter(string? id = Id)
    {
        var bundle = XBundle.Create();
        bundle.SetString("ChallengeId", id);
        m_lobby.UI.Push("ChallengeRankPanel", bundle);
        m_lobby.Engine.Step();
    }

    private XChallengeTable Table => m_lobby.Engine.Get(Panel + "/Table").GetComponent<XChallengeTable>()!;

    /// <summary>
    /// Counts the cells present among the first ten rows of a section, so a longer section would be
    /// undercounted. Section 0 holds the participants, 1 the end-and-invite row and 2 the
    /// play-again row.
    /// </summary>
    private int Rows(int section) => Enumerable.Range(0, 10).Count(r => Table.CellAt(section, r) != null);

    private GameObject Cell(int row) => Table.CellAt(0, row)!.GameObject;

    private bool Shown(string path) => m_lobby.Engine.IsVisible(Panel + "/" + path);

    private string Text(string path) => LobbyScreen.Text(m_lobby.Engine.Get(Panel), path);

    private static Color TextColor(GameObject root, string path) => root.Find(path)!.GetComponent<Text>()!.Color;

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range of Color, so 255 becomes 1.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// A running challenge shows Playing whoever leads. Once over, the player in first place gets
    /// Win and in a lower place Lose. The end-and-invite row needs a running challenge of the
    /// player's own; the play-again row needs one that is over and had someone else in it, hence no
    /// row for the case "alone".
    /// </summary>
    public static TheoryData<string, uint, bool, uint[], string, int, int> Screens => new()
    {
        // case, creator, over, participants, shown box, end-and-invite rows, play-again rows
        { "running, someone else's", Other, false, [Other, Me], "Playing", 0, 0 },
        { "running, mine", Me, false, [Me, Other], "Playing", 1, 0 },
        { "over, mine, won", Me, true, [Me, Other], "Win", 0, 1 },
        { "over, mine, lost", Me, true, [Other, Me], "Lose", 0, 1 },
        { "over, mine, alone", Me, true, [Me], "Win", 0, 0 },
        { "over, someone else's", Other, true, [Other, Me, Third], "Lose", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheBoxButtonsAndCreatorRowsFollowTheChallenge(string name, uint creator, bool over, uint[] roles, string box, int endRows, int againRows)
    {
        Seed(creator, over, roles);
        Enter();

        // Tests all three boxes, so a second box or heading left visible beside the right one
        // fails too.
        foreach (var b in new[] { "Win", "Lose", "Playing" })
        {
            Assert.True(Shown("Boxes/" + b) == (b == box), name + ": box " + b);
            Assert.True(Shown(b + "Image") == (b == box), name + ": heading " + b);
        }
        Assert.Equal(over, Shown("Share"));
        Assert.Equal(!over, Shown("Refresh"));
        Assert.Equal(roles.Length, Rows(0));
        Assert.Equal(endRows, Rows(1));
        Assert.Equal(againRows, Rows(2));
        // Participant rows are 170 high, the end-and-invite row 150 and the play-again row 160.
        // Two participants with an end-and-invite row give 2 * 170 + 150 = 490. A new cell height
        // in the layout has to be changed here as well.
        var height = roles.Length * 170 + endRows * 150 + againRows * 160;
        Assert.Equal(height, m_lobby.Engine.Get(Content).RectTransform.SizeDelta.Y);
        // The creator rows sit right below the participants.
        if (endRows + againRows > 0)
        {
            // No case has both kinds of creator row, so the first cell of whichever section is
            // filled is the one below the participants. With two participants it sits at y = -340,
            // as rows run downwards.
            var extra = Table.CellAt(endRows > 0 ? 1 : 2, 0)!;
            Assert.Equal(new Vector2(0, -roles.Length * 170), extra.RectTransform.AnchoredPosition);
            Assert.Equal(Id, extra.m_challengeId);
        }
    }

    [Fact]
    public void TheResultBoxesShowCountTimeGoldAndRank()
    {
        Seed(Me, true, Me, Other);
        Enter();
        Assert.Equal("10/12", Text("Boxes/Win/Count/Value"));
        // Compares with the model's own formatted time, so this checks that the right role's time
        // is shown, not how it is written.
        Assert.Equal(XGame.GetModel<XGameModel>().GetChallengeRoleCostSeconds(Id, Me), Text("Boxes/Win/Time/Value"));
        Assert.Equal("30", Text("Boxes/Win/Gold/Value"));
        Assert.Equal(Me, m_lobby.Engine.Get(Panel + "/Boxes/Win/Head").GetComponent<XHeadControls>()!.RoleId);

        // Moves the player to third place under the open screen: 10 - 2 gives the 8 correct
        // answers, and the Win box must give way to Lose.
        Seed(Me, true, Other, Third, Me);
        XGame.SendEvent("OnRefreshChallenge");
        Assert.False(Shown("Boxes/Win"));
        Assert.Equal("第 3 名", Text("Boxes/Lose/Rank"));
        Assert.Equal("8/12", Text("Boxes/Lose/Count/Value"));
    }

    [Fact]
    public void TheRunningBoxCountsDownAndDoesNotSwitchTheScreenByItself()
    {
        Seed(Other, false, Other, Me);
        Enter();
        Assert.Equal("00:10:00", Text("Boxes/Playing/Time"));
        // Moves the server clock to 590 of the 600 seconds, leaving 10. The label follows on the
        // next step, without a refresh event.
        m_lobby.Config.Init(new ConfigInfo { ServerTimestamp = StateHost.LoginTime + 590 });
        m_lobby.Engine.Step();
        Assert.Equal("00:00:10", Text("Boxes/Playing/Time"));
        // This is 100 seconds past the end: the countdown stops at zero instead of going negative,
        // and the Playing box stays until the refresh event below.
        m_lobby.Config.Init(new ConfigInfo { ServerTimestamp = StateHost.LoginTime + 700 });
        m_lobby.Engine.Step();
        Assert.Equal("00:00:00", Text("Boxes/Playing/Time"));
        Assert.True(Shown("Boxes/Playing"));
        XGame.SendEvent("OnRefreshChallenge");
        Assert.False(Shown("Boxes/Playing"));
        Assert.True(Shown("Share"));
    }

    [Fact]
    public void FourRowsTakeTheirBacksRankColoursAndTheHighlightOfMyRow()
    {
        Seed(Other, true, Other, Me, Third, Fourth);
        Enter();
        // The last row uses the same back as the first, turned by 180 degrees, and the rows
        // between share another. A row's look thus depends on the number of rows as well as on its
        // rank.
        string[] backs = ["tz/12", "tz/new3", "tz/new3", "tz/12"];
        float[] turns = [0, 0, 0, 180];
        // My second place reads white on the highlight, its outline silver.
        Color[] ranks = [Rgb(250, 207, 1), Color.White, Rgb(195, 159, 66), Rgb(77, 104, 116)];
        for (var row = 0; row < 4; row++)
        {
            var cell = Cell(row);
            Assert.Equal(backs[row], LobbyScreen.Sprite(cell, "Back"));
            Assert.Equal(turns[row], cell.Find("Back")!.RectTransform.LocalRotation);
            Assert.Equal(ranks[row], TextColor(cell, "Rank"));
            Assert.Equal((row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LobbyScreen.Text(cell, "Rank"));
            var mine = row == 1;
            Assert.Equal(mine, LobbyScreen.Shown(cell, "Lighted"));
            Assert.Equal(mine, LobbyScreen.Shown(cell, "RankOutline"));
            Assert.Equal(mine ? Color.White : Rgb(77, 104, 116), TextColor(cell, "Name"));
            Assert.Equal(mine ? Color.White : Rgb(77, 104, 116), TextColor(cell, "Count"));
        }
        Assert.Equal("tz/new2", LobbyScreen.Sprite(Cell(1), "Lighted"));
        // The second-place colour moves to the outline, because the rank number itself is white on
        // the highlight.
        Assert.Equal(Rgb(162, 162, 162), TextColor(Cell(1), "RankOutline"));
        Assert.Equal("Third", LobbyScreen.Text(Cell(2), "Name"));
        Assert.Equal(Third, Cell(2).GetComponent<XChallengeTableCell>()!.m_headControl!.RoleId);
    }

    [Fact]
    public void TheOnlyRowHasItsOwnBackAndNoHighlightEvenWhenMine()
    {
        Seed(Me, false, Me);
        Enter();
        var cell = Cell(0);
        // A single row is first and last at once, so it gets a back of its own, unturned, rather
        // than either end piece.
        Assert.Equal("tz/16", LobbyScreen.Sprite(cell, "Back"));
        Assert.Equal(0, cell.Find("Back")!.RectTransform.LocalRotation);
        Assert.False(LobbyScreen.Shown(cell, "Lighted"));
        // Without the highlight the own row keeps the readable colours of the pale card.
        Assert.Equal(Rgb(77, 104, 116), TextColor(cell, "Name"));
        Assert.Equal(Rgb(250, 207, 1), TextColor(cell, "Rank"));
    }

    /// <summary>
    /// A refusal reads the same whether or not the challenge is over. A timed-out invitation reads
    /// as expired only once the challenge is over; while it runs, it reads as waiting, just like an
    /// open invitation.
    /// </summary>
    public static TheoryData<string, bool, string, string?> Statuses => new()
    {
        // case, challenge over, wait text shown (or "" for count and time), expected colour
        { "refused", false, "已拒绝", "red" },
        { "refused", true, "已拒绝", "red" },
        { "timed out", true, "已过期", "red" },
        { "timed out", false, "等待中", "wait" },
        { "invited", false, "等待中", "wait" },
        { "finished", true, "", null },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void AParticipantsStatusReplacesCountAndTime(string status, bool over, string wait, string? colour)
    {
        var info = Seed(Me, over, Me, Other);
        // Index 1 is the rival's row. The edit comes after Seed but before Enter, so it relies on
        // the game list seeing changes made to this object.
        var other = info.Infos[1];
        other.IsOver = status == "finished";
        // Only "finished" falls through to the playing status; together with IsOver that makes the
        // row show its count and time.
        other.GameStatus = status switch
        {
            "refused" => EGameType.RoomStatusCloseReject,
            "timed out" => EGameType.RoomStatusCloseTimeout,
            "invited" => EGameType.RoomStatusWait,
            _ => EGameType.RoomStatusGaming,
        };
        Enter();
        var cell = Cell(1);
        Assert.Equal(wait.Length > 0, LobbyScreen.Shown(cell, "Wait"));
        Assert.Equal(wait.Length == 0, LobbyScreen.Shown(cell, "Count"));
        Assert.Equal(wait.Length == 0, LobbyScreen.Shown(cell, "Time"));
        if (wait.Length > 0)
        {
            Assert.Equal(wait, LobbyScreen.Text(cell, "Wait"));
            Assert.Equal(colour == "red" ? new Color(1, 0, 0) : Rgb(31, 188, 166), TextColor(cell, "Wait"));
        }
        else
        {
            // The second seeded role has 10 - 1 = 9 correct. A row shows the bare number, unlike
            // the result box with its "/12".
            Assert.Equal("9", LobbyScreen.Text(cell, "Count"));
            Assert.Equal(XGame.GetModel<XGameModel>().GetChallengeRoleCostSeconds(Id, Other), LobbyScreen.Text(cell, "Time"));
        }
    }

    [Fact]
    public void TheButtonsSendTheirCommandsAndPushes()
    {
        // The player must own the running challenge, or the row with End and Invite would not
        // exist.
        Seed(Me, false, Me, Other);
        Enter();
        m_lobby.TapAt(m_lobby.Engine.Get(Panel + "/Refresh"));
        var endRow = Table.CellAt(1, 0)!.GameObject;
        m_lobby.TapAt(endRow.Find("End")!);
        m_lobby.TapAt(endRow.Find("Invite")!);
        Assert.Equal([("XRefreshChallengeNetCommand", (object?)Id), ("XEndChallengeNetCommand", Id), ("XInviteChallengeCommand", Id)], m_lobby.Sent);

        // Share and Again appear only when the challenge is over, so the open screen is switched
        // to that state before they are tapped.
        Seed(Me, true, Me, Other);
        XGame.SendEvent("OnRefreshChallenge");
        m_lobby.TapAt(m_lobby.Engine.Get(Panel + "/Share"));
        // Sharing passes the numeric game id, while the commands above carry the challenge id
        // string.
        Assert.Equal([ShareType.ShareChallengeOver, (object)GameId], Assert.Single(m_shares));

        m_lobby.TapAt(Table.CellAt(2, 0)!.GameObject.Find("Again")!);
        m_lobby.Engine.Step();
        Assert.Equal("NameChallengePanel", m_lobby.Top.Name);
        // Play again takes the rank screen off the stack, so going back from the naming panel
        // cannot land on it. The old challenge's id goes along in the bundle.
        Assert.DoesNotContain("ChallengeRankPanel", m_lobby.Stack);
        Assert.Equal(Id, m_lobby.Top.Bundle!.GetString("ChallengeId"));
        Assert.Equal(EGameType.GameChallengeFriend, m_lobby.Top.Bundle!.GetEnum<EGameType>("GameType"));
    }

    [Fact]
    public void BackReturnsToTheLobby()
    {
        Seed(Other, false, Other, Me);
        // The lobby has to be opened first, so that there is a screen under the rank panel to go
        // back to.
        m_lobby.Enter(refresh: false);
        Enter();
        m_lobby.TapAt(m_lobby.Engine.Get(Panel + "/Back"));
        m_lobby.Engine.Step();
        Assert.Equal("MainPanel", m_lobby.Top.Name);
    }

    [Fact]
    public void ARefreshAfterScrollingKeepsThePositionAndReusesTheCells()
    {
        Seed(Me, false, Me, Other, Third, Fourth);
        Enter();
        var content = m_lobby.Engine.Get(Content);
        content.RectTransform.AnchoredPosition = new Vector2(0, 120);
        // Remembers the cell objects themselves, so that reuse can be told apart from
        // equal-looking new cells.
        var cells = Enumerable.Range(0, 4).Select(r => Table.CellAt(0, r)).ToHashSet();

        var info = XGame.GetModel<XGameModel>().GetGameChallengeInfo(Id);
        // Drops the fourth participant from the model's challenge; the table learns of it only
        // through the event that follows.
        info.Infos.RemoveAt(3);
        XGame.SendEvent("OnRefreshChallenge");

        Assert.Equal(new Vector2(0, 120), content.RectTransform.AnchoredPosition);
        Assert.Equal(3, Rows(0));
        var shown = content.Children.Where(c => c.ActiveSelf).ToList();
        // Three participants and the end-and-invite row. Their positions must all differ, which
        // would catch a creator row left in its old place or a stale cell lying over another.
        Assert.Equal(4, shown.Count);
        Assert.Equal(shown.Count, shown.Select(c => c.RectTransform.AnchoredPosition).Distinct().Count());
        Assert.All(Enumerable.Range(0, 3), r => Assert.Contains(Table.CellAt(0, r), cells));
        // Four participant cells and the end-and-invite row: none made anew, none destroyed.
        Assert.Equal(5, content.ChildCount);
        // The third row is now the last, so its reused cell must change to the turned end piece
        // instead of keeping the middle back.
        Assert.Equal("tz/12", LobbyScreen.Sprite(Cell(2), "Back"));
        Assert.Equal(180, Cell(2).Find("Back")!.RectTransform.LocalRotation);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("")]
    [InlineData(null)]
    public void AChallengeNotHeldShowsAnEmptyScreen(string? id)
    {
        // A valid challenge is in the list, so an empty screen shows that the id was not matched
        // to whatever happens to be there.
        Seed(Me, false, Me, Other);
        Enter(id);
        Assert.Equal("ChallengeRankPanel", m_lobby.Top.Name);
        Assert.False(Shown("Boxes/Playing") || Shown("Refresh") || Shown("Share"));
        Assert.Equal(0, Rows(0) + Rows(1) + Rows(2));
        // The way out must stay available, since the screen remains on top with nothing else to
        // tap.
        Assert.True(Shown("Back"));
    }

    [Fact]
    public void AnOverChallengeWithoutThePlayerStopsDrawingWithoutFailing()
    {
        // The player is not among the participants, so there is no place from which to choose Win
        // or Lose. Neither box shows, but Share still follows from the challenge being over.
        Seed(Other, true, Other, Third);
        Enter();
        Assert.Equal("ChallengeRankPanel", m_lobby.Top.Name);
        Assert.True(Shown("Share"));
        Assert.False(Shown("Boxes/Win") || Shown("Boxes/Lose"));
    }
}

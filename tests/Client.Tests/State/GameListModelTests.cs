/*
 * Exercises the client's list of games: its order, its lookups, the texts of its rows, giving up
 * and deleting. The constructor logs the player in through StateHost and then counts ReloadEvent,
 * so a test can check both the data and whether a redraw was asked for. Records builds the server
 * messages, and tests change a message before handing it to the list. Entries also feed the
 * question store and the profiles of the same host, which some tests read to see that the models
 * agree.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class GameListModelTests : IDisposable
{
    /// <summary>
    /// Login time in seconds, the zero point for the timestamps below; m_state.Advance moves the
    /// host's clock on from here.
    /// </summary>
    private const uint T = StateHost.LoginTime;
    private readonly StateHost m_state = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so the count starts from zero every time.
    /// </summary>
    private int m_reloads;

    public GameListModelTests()
    {
        m_state.Login();
        // Registering after the login keeps any reload raised while logging in out of the count.
        XGame.RegisterEvent(XGameListModel.ReloadEvent, OnReload);
    }

    public void Dispose() => m_state.Dispose();

    private void OnReload(XEventParams _) => m_reloads++;

    private XGameListModel List => m_state.GameList;

    private List<uint> Ids() => List.GetGameIds();

    [Fact]
    public void ListKeepsTheServersOrderAndAnUpdateMovesAGameToTheEnd()
    {
        List.Init(new[] { Records.Classic(5), Records.Classic(7), Records.Classic(9) });
        Assert.Equal(new List<uint> { 5, 7, 9 }, Ids());
        Assert.Equal(1, m_reloads);

        // An update takes the listed game out and appends the new record, so 5, 7, 9 becomes 7, 9,
        // 5.
        List.UpdateGameListInfo(Records.Classic(5, EGameType.GameListTurnThey));
        Assert.Equal(new List<uint> { 7, 9, 5 }, Ids());
        Assert.Equal(2, m_reloads);

        // An id that is not listed yet is accepted by an update and simply goes to the end, unlike
        // AddGameListInfo, which refuses an id that is already there.
        List.UpdateGameListInfo(Records.Classic(11));
        Assert.Equal(new List<uint> { 7, 9, 5, 11 }, Ids());
    }

    [Fact]
    public void ABadRecordKeepsTheOnesBeforeItAndRaisesNoRedraw()
    {
        var bad = Records.Classic(7);
        bad.EndTimestamp = 0;
        // Init adds records one by one and does not roll back: 5 stays, 7 is refused for its zero
        // end time, and 9 is never reached. The reload comes after the last record, so a failure
        // part way raises none.
        Assert.Throws<XAssertException>(() => List.Init(new[] { Records.Classic(5), bad, Records.Classic(9) }));
        Assert.Equal(new List<uint> { 5 }, Ids());
        Assert.Equal(0, m_reloads);

        // The clone takes the listed id 5 but keeps the zero end time. The record is checked
        // before the old entry is removed, otherwise a refused update would lose game 5.
        Assert.Throws<XAssertException>(() => List.UpdateGameListInfo(bad.Clone().Also(g => g.GameId = 5)));
        Assert.Equal(new List<uint> { 5 }, Ids());
    }

    [Fact]
    public void AddingAListedGameFailsAndLeavesTheList()
    {
        List.AddGameListInfo(Records.Classic(5));
        var e = Assert.Throws<XAssertException>(() => List.AddGameListInfo(Records.Classic(5)));
        Assert.Equal("game 5 is in the gameListInfo", e.Message);
        Assert.Equal(new List<uint> { 5 }, Ids());
    }

    [Fact]
    public void EntriesFeedTheQuestionStoreAndTheProfiles()
    {
        var waiting = Records.Classic(6, EGameType.GameListTurnThey);
        List.Init(new[] { Records.Classic(5), waiting, Records.Challenge(8, "c8") });
        // Game 5 awaits the player and its question 51 reaches the store, while game 6 awaits the
        // opponent and 61 does not.
        Assert.True(m_state.Games.ContainQuestionId(51));
        Assert.False(m_state.Games.ContainQuestionId(61));
        // List and question store hold the same challenge object, so a change made through one is
        // seen through the other.
        Assert.Same(List.GetChallengeInfo(8), m_state.Games.GetGameChallengeInfo("c8"));
        Assert.True(m_state.Games.ContainQuestionId(511));
        Assert.Equal("Rival", m_state.Profiles.GetRoleName(Records.Opponent));
    }

    [Fact]
    public void FiltersByStateInListOrder()
    {
        List.Init(new[]
        {
            Records.Classic(1, EGameType.GameListOver), Records.Classic(2), Records.Challenge(3, "c3", EGameType.GameListTurnThey),
            Records.Classic(4), Records.Challenge(5, "c5", EGameType.GameListOver),
        });
        Assert.Equal(new List<uint> { 2, 4 }, List.GetGameList(EGameType.GameListTurnMe));
        Assert.Equal(new List<uint> { 3 }, List.GetGameList(EGameType.GameListTurnThey));
        Assert.Equal(new List<uint> { 1, 5 }, List.GetGameList(EGameType.GameListOver));
        // Confirmation is an accepted state that happens to have no games here, so it gives an
        // empty list. The next two values fail: 265 has no enum name and prints as a number, while
        // GameClassicFrined is a named value but no list state.
        Assert.Empty(List.GetGameList(EGameType.GameListConfirmation));
        Assert.Equal("GetGameList by type : 265 error", Assert.Throws<XAssertException>(() => List.GetGameList((EGameType)265)).Message);
        Assert.Equal("GetGameList by type : GameClassicFrined error", Assert.Throws<XAssertException>(() => List.GetGameList(EGameType.GameClassicFrined)).Message);
    }

    [Fact]
    public void QueriesOfOneEntry()
    {
        List.Init(new[] { Records.Classic(1), Records.Classic(2, opponent: 0), Records.Challenge(3, "c3") });
        Assert.Equal((Records.Opponent, "Rival"), (List.GetRoleId(1), List.GetTitle(1)));
        // Opponent id 0 means nobody is matched yet, so the title falls back to "Random". A
        // challenge also reports role 0 but shows its own title.
        Assert.Equal((0u, "Random"), (List.GetRoleId(2), List.GetTitle(2)));
        Assert.Equal((0u, "Title c3"), (List.GetRoleId(3), List.GetTitle(3)));
        // An unknown challenge id gives 0 rather than an exception; the empty id checked at the
        // end of this test does throw.
        Assert.Equal((3u, 0u), (List.GetGameId("c3"), List.GetGameId("none")));
        Assert.Equal("c3", List.GetChallengeId(3));
        Assert.True(List.IsGameClassicType(1) && List.IsGameChallengeType(3) && List.IsTurnMe(1));
        Assert.Equal("GetGameListInfo == null by gameId : 4", Assert.Throws<XAssertException>(() => List.IsValidGameId(4)).Message);
        Assert.Equal("this game 3 is not classic type", Assert.Throws<XAssertException>(() => List.GetClassicInfo(3)).Message);
        Assert.Equal("gameId 1 not challenge type", Assert.Throws<XAssertException>(() => List.GetChallengeId(1)).Message);
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => List.GetGameId("")).Message);
    }

    // state, seconds from now to the end -> first line, second line, countdown
    [Theory]
    [InlineData(EGameType.GameListTurnMe, 3600, "round 3", "1h to answer", "01:00:00")]
    [InlineData(EGameType.GameListTurnMe, 1, "round 3", "1s to answer", "00:00:01")]
    [InlineData(EGameType.GameListTurnMe, 0, "round 3", "0s to answer", "00:00:00")]
    // Time left counts a begun unit whole: a 48-hour deadline reads 2 days to its first day's end.
    [InlineData(EGameType.GameListTurnThey, 90, "round 3", "they have 2m", "00:01:30")]
    [InlineData(EGameType.GameListTurnMe, 172800, "round 3", "2d to answer", "48:00:00")]
    [InlineData(EGameType.GameListTurnThey, 172799, "round 3", "they have 2d", "47:59:59")]
    [InlineData(EGameType.GameListOver, -7200, "over", "over 2h ago", "00:00:00")]
    [InlineData(EGameType.GameListOver, 50, "over", "over 0s ago", "00:00:50")]
    [InlineData(EGameType.GameListConfirmation, 10, "Error", "Error", "00:00:10")]
    public void ClassicRowTexts(EGameType state, int end, string desc, string desc2, string countdown)
    {
        var game = Records.Classic(1, state);
        // The start lies 10,000 seconds back so that it still precedes the end in the earliest
        // row, which ended 7,200 seconds ago.
        game.CreateTimestamp = T - 10_000;
        // Adding an int to a uint is done in long, so a negative offset gives the right earlier
        // time before the cast. With the end 50 seconds ahead of a finished game, the "ago" text
        // stops at 0s while the countdown still shows 50.
        game.EndTimestamp = (uint)(T + end);
        List.AddGameListInfo(game);
        Assert.Equal((desc, desc2, countdown), (List.GetDesc(1), List.GetDesc2(1), List.GetCountdown(1)));
    }

    [Fact]
    public void ChallengeRowTexts()
    {
        List.Init(new[] { Records.Challenge(1, "c1"), Records.Challenge(2, "c2", EGameType.GameListOver) });
        // The getter returns the stored entry itself, so setting the winner here changes the next
        // row text without an update call.
        List.GetGameListInfoByGameId(2).WinRoleId = Records.Opponent;
        Assert.Equal(("2 players", "by Rival"), (List.GetDesc(1), List.GetDesc2(1)));
        Assert.Equal(("Rival won", "by Rival"), (List.GetDesc(2), List.GetDesc2(2)));
        List.GetGameListInfoByGameId(2).WinRoleId = 0;
        Assert.Equal("over", List.GetDesc(2));
    }

    // first side (opponent) status, second side (player) status, winner -> finished line
    [Theory]
    [InlineData(EGameType.RoomStatusCloseTimeout, EGameType.RoomStatusClose, 0u, "Rival timed out")]
    [InlineData(EGameType.RoomStatusCloseReject, EGameType.RoomStatusClose, 0u, "Rival refused")]
    [InlineData(EGameType.RoomStatusClose, EGameType.RoomStatusCloseGiveup, 0u, "You gave up")]
    [InlineData(EGameType.RoomStatusClose, EGameType.RoomStatusClose, StateHost.MyId, "you won")]
    [InlineData(EGameType.RoomStatusClose, EGameType.RoomStatusClose, Records.Opponent, "you lost")]
    [InlineData(EGameType.RoomStatusClose, EGameType.RoomStatusClose, 0u, "over")]
    [InlineData(EGameType.None, EGameType.RoomStatusCloseGiveup, StateHost.MyId, "you won")]
    [InlineData(EGameType.RoomStatusGaming, EGameType.RoomStatusClose, 0u, "Error")]
    public void FinishedClassicLine(EGameType first, EGameType second, uint winner, string line)
    {
        // The player is placed on the second side, so the texts hold only if the sides are told
        // apart by role id and not by position.
        var game = Records.Classic(1, EGameType.GameListOver, me: Records.Opponent, opponent: StateHost.MyId);
        game.ClassicInfo.Info1.GameStatus = first;
        game.ClassicInfo.Info2.GameStatus = second;
        game.WinRoleId = winner;
        List.AddGameListInfo(game);
        Assert.Equal(line, List.GetDesc(1));
        // The comparison works both ways: the row with a side still in play must log the error,
        // and the other rows must not.
        Assert.Equal(line == "Error", m_state.Log.HasError("gameStatus RoomStatusGaming is valid"));
    }

    [Fact]
    public void UnmatchedOpponentLeavesThePlayersSideToDecide()
    {
        // With opponent 0 the second side belongs to nobody, and the player sits on the first
        // side, whose time-out gives the line.
        var game = Records.Classic(1, EGameType.GameListOver, opponent: 0);
        game.ClassicInfo.Info1.GameStatus = EGameType.RoomStatusCloseTimeout;
        List.AddGameListInfo(game);
        Assert.Equal("You timed out", List.GetDesc(1));
    }

    [Fact]
    public void ScoreCountsThePlayersCategoriesFirst()
    {
        // The player is on the second side with two categories against one, so "2 - 1" shows that
        // the player's count leads whatever the side.
        var game = Records.Classic(1, me: Records.Opponent, opponent: StateHost.MyId);
        game.ClassicInfo.Info1.CollectQuestionTypes.Add(EGameType.QuestionTypeArt);
        game.ClassicInfo.Info2.CollectQuestionTypes.Add(new[] { EGameType.QuestionTypeHistory, EGameType.QuestionTypeSports });
        game.ClassicInfo.AwardGold = 40;
        List.Init(new[] { game, Records.Challenge(2, "c2") });
        Assert.Equal("2 - 1", List.GetGameClassicScore(1));
        Assert.Equal(40u, List.GetGameClassicAwardGold(1));
        Assert.Equal("gameId 2 is not game classic", Assert.Throws<XAssertException>(() => List.GetGameClassicScore(2)).Message);
    }

    [Fact]
    public void GivingUpMarksThePlayersSideAndEndsTheGameNow()
    {
        List.Init(new[] { Records.Classic(1, me: Records.Opponent, opponent: StateHost.MyId) });
        // Moving the clock makes the new end time, T + 30, differ from both the login time and the
        // end set in the record.
        m_state.Advance(30);
        List.GiveupGame(1);
        var info = List.GetGameListInfoByGameId(1);
        // The player's side, here the second, takes the give-up status while the opponent's side
        // is closed normally. GetDesc depends on that difference to say who gave up.
        Assert.Equal((EGameType.GameListOver, EGameType.RoomStatusClose, EGameType.RoomStatusCloseGiveup, T + 30),
            (info.GameListType, info.ClassicInfo.Info1.GameStatus, info.ClassicInfo.Info2.GameStatus, info.EndTimestamp));
        Assert.Equal("You gave up", List.GetDesc(1));
        Assert.Equal(2, m_reloads);

        // A finished game can't be given up again. The refusal comes before any change, so neither
        // the end time nor the reload count moves.
        Assert.Throws<XAssertException>(() => List.GiveupGame(1));
        Assert.Equal(T + 30, info.EndTimestamp);
        Assert.Equal(2, m_reloads);
    }

    [Fact]
    public void GivingUpAGameWithoutThePlayerFails()
    {
        // Role 3003 takes the player's place, so no side matches the player. The failure must come
        // before the game is marked over, which the unchanged state confirms.
        List.Init(new[] { Records.Classic(1, me: 3003) });
        Assert.Equal("object is null", Assert.Throws<XAssertException>(() => List.GiveupGame(1)).Message);
        Assert.Equal(EGameType.GameListTurnMe, List.GetGameListType(1));
    }

    [Fact]
    public void OnlyFinishedGamesAreDeleted()
    {
        List.Init(new[] { Records.Classic(1, EGameType.GameListOver), Records.Classic(2), Records.Classic(3, EGameType.GameListOver), Records.Classic(4) });
        Assert.Equal("delete game from gameList, but the game 2 gameListType is GameListTurnMe",
            Assert.Throws<XAssertException>(() => List.DeleteGameInOver(2)).Message);
        List.DeleteGameInOver(3);
        Assert.Equal(new List<uint> { 1, 2, 4 }, Ids());
        List.DeleteAllGameInOver();
        Assert.Equal(new List<uint> { 2, 4 }, Ids());
        // Init, the single deletion and the deletion of finished games raise one reload each; the
        // refused deletion of game 2 raises none.
        Assert.Equal(3, m_reloads);
        // Lookups by id agree with the list: deleted games are gone, and an id can come back.
        Assert.Equal([false, true, false, true], new uint[] { 1, 2, 3, 4 }.Select(List.ContainsGame));
        Assert.Throws<XAssertException>(() => List.GetGameListInfoByGameId(3));
        // Adding a game raises no reload, so the count is still 3 at the end of the test.
        List.AddGameListInfo(Records.Classic(3, EGameType.GameListTurnThey));
        Assert.Equal(EGameType.GameListTurnThey, List.GetGameListType(3));

        Assert.Equal("Delete All Games but there is no game in over", Assert.Throws<XAssertException>(() => List.DeleteAllGameInOver()).Message);
        Assert.Equal(3, m_reloads);
    }

    [Fact]
    public void WinnerQueries()
    {
        var won = Records.Classic(1, EGameType.GameListOver);
        won.WinRoleId = StateHost.MyId;
        List.Init(new[] { won, Records.Classic(2) });
        Assert.True(List.IsWinGame(1) && List.IsValidGame(1));
        Assert.False(List.IsValidGame(2));
        // Asking for the winner of an unfinished game throws instead of answering false, so
        // callers need to check the state first.
        Assert.Throws<XAssertException>(() => List.IsWinGame(2));
    }
}

internal static class RecordExtensions
{
    /// <summary>
    /// Returns the value it was given, so a record can be changed inside an expression. It suits
    /// reference types: with a struct, the action would change a copy and the edit would be lost.
    /// </summary>
    public static T Also<T>(this T value, Action<T> change)
    {
        change(value);
        return value;
    }
}

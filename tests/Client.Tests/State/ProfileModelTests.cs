/*
 * Covers the models that describe other players: profiles, friends and rank lists. Replies passed
 * to the friend and rank models also feed the briefs they carry into the profile model, so several
 * tests load one model and then read names from the other. Each test starts from a fresh login.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class ProfileModelTests : IDisposable
{
    private readonly StateHost m_state = new();

    public ProfileModelTests() => m_state.Login();

    public void Dispose() => m_state.Dispose();

    private XProfileModel Profiles => m_state.Profiles;

    [Fact]
    public void RandomOpponentEntryIsFixed()
    {
        // Id 0 is reserved for the random opponent, so a brief sent for it must not replace the
        // built-in name and icon.
        Profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = 0, Name = "Server", Icon = "9" });
        Assert.Equal(("Random", "0"), (Profiles.GetRoleName(0), Profiles.GetRoleIcon(0)));
        Assert.True(Profiles.ContainsBriefInfo(0));
    }

    /// <summary>
    /// The player's own id reads as "You", a known role gives its stored name, and an unknown one
    /// gives "Error" without throwing.
    /// </summary>
    [Theory]
    [InlineData(StateHost.MyId, "You")]
    [InlineData(Records.Opponent, "Rival")]
    [InlineData(4004u, "Error")]
    public void NamesAsTheLobbyShowsThem(uint roleId, string name)
    {
        Profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Records.Opponent, Name = "Rival" });
        Assert.Equal(name, Profiles.GetRoleNameWithHumanity(roleId));
    }

    [Theory]
    [InlineData(StateHost.MyId, "", "Write your slogan")]
    [InlineData(Records.Opponent, "", "Nothing yet")]
    [InlineData(Records.Opponent, "Hi", "Hi")]
    public void EmptySloganReadsAsTheDefaultForPlayerOrOthers(uint roleId, string slogan, string shown)
    {
        Profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Records.Opponent, Name = "Rival", Slogan = slogan });
        // When another role is viewed, the player's own slogan is set to "mine", so a mix-up
        // between the two sources would show.
        m_state.Role.UpdateSlogan(roleId == StateHost.MyId ? slogan : "mine");
        Assert.Equal(shown, Profiles.GetRoleSlogan(roleId));
    }

    [Fact]
    public void UnknownRolesFailWhereAValueIsNeeded()
    {
        // A missing name has a fallback text, whereas the icon, slogan and win count assert.
        Assert.Equal("Error", Profiles.GetRoleName(4004));
        Assert.Equal("brief role 4004 not find", Assert.Throws<XAssertException>(() => Profiles.GetRoleIcon(4004)).Message);
        Assert.Equal("object is null", Assert.Throws<XAssertException>(() => Profiles.GetRoleSlogan(4004)).Message);
        Assert.Equal("object is null", Assert.Throws<XAssertException>(() => Profiles.WinGameCount(4004)).Message);
        Assert.Equal("AddOrUpdateRoleBriefInfo == null", Assert.Throws<XAssertException>(() => Profiles.AddOrUpdateRoleBriefInfo((RoleBriefInfo?)null)).Message);
    }

    [Theory]
    [InlineData(1, 4u)]
    [InlineData(2, 2u)]
    [InlineData(3, 0u)]
    public void RankCountsReadZeroPastTheList(int rank, uint count)
    {
        // Ranks count from 1, so rank 1 reads the first element, 4. The list holds two values, and
        // rank 3 reads 0 instead of running past its end.
        Profiles.AddOrUpdateRoleGameInfo(7, new RoleGameInfo { RankCount = { 4, 2 } });
        Assert.Equal(count, Profiles.GetRankCount(7, rank));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void RankCountOutsideTheTopThreeFails(int rank)
    {
        // The role has game info, so the assertion comes from the rank and not from an unknown
        // role.
        Profiles.AddOrUpdateRoleGameInfo(7, new RoleGameInfo());
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => Profiles.GetRankCount(7, rank)).Message);
    }

    [Fact]
    public void CategoryStatisticsReadZeroWhenAbsentAndNeedACategory()
    {
        // The statistics are keyed by the number of the category, and Art reads the entry under 6.
        // History has no entry and gives 0, but a value that is no question category asserts.
        Profiles.AddOrUpdateRoleGameInfo(7, new RoleGameInfo { GameData = { [6] = 40 } });
        Assert.Equal(40, Profiles.GetGameDataByQuestionType(7, EGameType.QuestionTypeArt));
        Assert.Equal(0, Profiles.GetGameDataByQuestionType(7, EGameType.QuestionTypeHistory));
        Assert.Equal("GetGameDataByQuestionType questionType : ItemSkip error",
            Assert.Throws<XAssertException>(() => Profiles.GetGameDataByQuestionType(7, EGameType.ItemSkip)).Message);
    }

    [Fact]
    public void FriendListKeepsTheServersOrderAndStopsAtARepeat()
    {
        var friends = m_state.Friends;
        // The second 5 stops the loading partway: 5 and 3 stay in the list, and 8 is not reached.
        var reply = new FriendResponse { Friend = { Brief(5), Brief(3), Brief(5), Brief(8) } };
        Assert.Equal("AddFriend brief id 5 error", Assert.Throws<XAssertException>(() => friends.Init(reply)).Message);
        Assert.Equal(new List<uint> { 5, 3 }, friends.GetFriends());
        Assert.Equal("F3", Profiles.GetRoleName(3));

        // Another Init starts the list anew, so 5 and 3 are gone and just 9 is there before the
        // add and remove.
        friends.Init(new FriendResponse { Friend = { Brief(9) } });
        friends.Add(4u);
        friends.Remove(9);
        Assert.Equal(new List<uint> { 4 }, friends.GetFriends());
        Assert.Equal(1, friends.GetFriendCount);
        Assert.Equal("AddFriend 4 error", Assert.Throws<XAssertException>(() => friends.Add(4u)).Message);
        Assert.Equal("RemoveFriend id : 9 error", Assert.Throws<XAssertException>(() => friends.Remove(9)).Message);

        // The returned list is a copy, so changing it must leave the model untouched.
        friends.GetFriends().Add(77);
        Assert.False(friends.ContainsFriend(77));
    }

    [Fact]
    public void CommonFriendsArePerViewedRole()
    {
        var friends = m_state.Friends;
        Assert.Empty(friends.GetCommonFriends(7));
        friends.AddOtherFriends(7, new ProfileResponse { CommonFriends = { Brief(3), Brief(4) }, TotalFriendCount = 12 });
        // A later reply for the same role replaces the earlier one and is not merged with it. The
        // profile of 3 stays known although 3 is no longer a common friend.
        friends.AddOtherFriends(7, new ProfileResponse { CommonFriends = { Brief(4) }, TotalFriendCount = 13 });
        Assert.Equal(new List<uint> { 4 }, friends.GetCommonFriends(7));
        Assert.Equal(13u, friends.GetTotalFriends(7));
        Assert.Equal("F3", Profiles.GetRoleName(3));
    }

    [Fact]
    public void RankListsByKindAndTheWeekCountdown()
    {
        var ranks = m_state.Ranks;
        var reply = new RankResponse { Rank = { new RankInfo { RoleId = 3, Param = 90 } }, BriefInfos = { Brief(3) }, WeekTimestamp = StateHost.LoginTime + 90 };
        ranks.Init(EGameType.RankTypeLevel, reply);
        Assert.True(ranks.ContainsRank(EGameType.RankTypeLevel));
        Assert.False(ranks.ContainsRank(EGameType.RankTypeCorrectQuestionWeek));
        Assert.Equal(90u, ranks.GetRank(EGameType.RankTypeLevel)[0].Param);
        Assert.Equal("F3", Profiles.GetRoleName(3));
        Assert.Equal(90u, ranks.GetWeekCountdown());

        // Ninety seconds reach the end of the week exactly. Ten more must still give 0, because
        // the unsigned difference would otherwise wrap to a huge number.
        m_state.Advance(90);
        Assert.Equal(0u, ranks.GetWeekCountdown());
        m_state.Advance(10);
        Assert.Equal(0u, ranks.GetWeekCountdown());

        ranks.CleanRank();
        // A rank kind without data gives an empty list, while a value below the rank kinds
        // asserts.
        Assert.Empty(ranks.GetRank(EGameType.RankTypeLevel));
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => ranks.GetRank(EGameType.RankTypeLevel - 1)).Message);
        Assert.Equal("object is null", Assert.Throws<XAssertException>(() => ranks.Init(EGameType.RankTypeLevel, null)).Message);
    }

    /// <summary>
    /// The name is derived from the id, so a test can tell that the right brief was stored: id 3
    /// must read as "F3".
    /// </summary>
    private static RoleBriefInfo Brief(uint id) => new() { Id = id, Name = "F" + id };
}

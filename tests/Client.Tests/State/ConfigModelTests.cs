/*
 * Checks the client's configuration model: the server clock derived from the login reply, the
 * version text, the lookups by game kind and category, and the addresses it hands out. Tests reach
 * the model through StateHost, which also supplies a clock they can move and resources they can
 * add. The host is new for each case, but XGame.Scene and QuizSettings are static, so a test that
 * changes them affects more than its own host.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class ConfigModelTests : IDisposable
{
    private readonly StateHost m_state = new();

    public void Dispose() => m_state.Dispose();

    [Fact]
    public void ServerClockCountsWholeSecondsSinceTheLoginReply()
    {
        // Half a second does not move the clock, and the next 89.5 bring the sum to exactly 90.
        // Rounding each step by itself would miss that.
        m_state.Advance(0.5);
        Assert.Equal(StateHost.LoginTime, m_state.Now);
        m_state.Advance(89.5);
        Assert.Equal(StateHost.LoginTime + 90, m_state.Now);

        // A second login replaces both the base and the starting count.
        m_state.Config.Init(new ConfigInfo { ServerTimestamp = 5000 });
        Assert.Equal(5000u, m_state.Now);
        m_state.Advance(7);
        Assert.Equal(5007u, m_state.Now);
    }

    [Fact]
    public void WallClockSetBackTakesTheServerClockWithItAndWraps()
    {
        var utc = m_state.Clock.UtcNow;
        // The server clock follows the wall clock, so an hour back takes 3600 off the login time.
        m_state.Clock.SetWallClock(utc.AddHours(-1));
        Assert.Equal(StateHost.LoginTime - 3600, m_state.Now);

        m_state.Config.Init(new ConfigInfo { ServerTimestamp = 10 });
        // Eleven seconds back from a base of 10 gives -1, which wraps round to the largest uint
        // instead of stopping at zero or throwing.
        m_state.Clock.SetWallClock(m_state.Clock.UtcNow.AddSeconds(-11));
        Assert.Equal(uint.MaxValue, m_state.Now);
    }

    [Fact]
    public void DaylightSavingJumpOfTheLocalTimeDoesNotMoveTheServerClock()
    {
        var clock = new ZoneClock();
        // The scene must be swapped before Init, since Init takes its starting count from the
        // current clock and would otherwise measure from the host's one.
        XGame.Scene = new Quiz.Engine.Scene(new Quiz.Engine.EngineServices { WallClock = clock, DataFolder = m_state.Client.DataFolder, ReferenceSize = XStartScene.DesignSize });
        m_state.Config.Init(new ConfigInfo { ServerTimestamp = 1000 });

        // Moves Now by an hour and leaves UtcNow alone. A clock built on local time would read
        // 4600 here instead of 1000.
        clock.Offset = TimeSpan.FromHours(1);
        Assert.Equal(1000u, m_state.Now);
        clock.Utc = clock.Utc.AddSeconds(30);
        Assert.Equal(1030u, m_state.Now);
    }

    /// <summary>
    /// Keeps UTC and the local offset apart so a test can change one without the other. Now is
    /// marked as local without being converted, so the time zone of the machine plays no part.
    /// </summary>
    private sealed class ZoneClock : Quiz.Engine.IWallClock
    {
        /// <summary>
        /// Starts ten seconds before 01:00 UTC, so the test's step of 30 seconds crosses the hour.
        /// </summary>
        public DateTime Utc = new(2026, 3, 29, 0, 59, 50, DateTimeKind.Utc);
        public TimeSpan Offset = TimeSpan.Zero;
        public DateTime Now => DateTime.SpecifyKind(Utc + Offset, DateTimeKind.Local);
        public DateTime UtcNow => Utc;
    }

    [Theory]
    [InlineData("12", "0.8.12")]
    [InlineData("12\n", "0.8.12\n")]
    [InlineData(null, "0.8")]
    public void VersionIsTheShortVersionAndTheBuildText(string? info, string expected)
    {
        // The resource has to be there before Version is first read. With null it is left out, and
        // the version is then the short one without a trailing dot.
        if (info != null)
            m_state.Client.AddResource("info.txt", info);
        Assert.Equal(expected, m_state.Config.Version);

        // Read once per run.
        m_state.Client.AddResource("info.txt", "99");
        Assert.Equal(expected, m_state.Config.Version);
    }

    [Theory]
    [InlineData(EGameType.GameClassicFrined, 20u, 2u)]
    [InlineData(EGameType.GameClassicRandom, 20u, 2u)]
    [InlineData(EGameType.GameChallengeFriend, 15u, 1u)]
    [InlineData(EGameType.GameChallengeRandom, 15u, 1u)]
    [InlineData(EGameType.GameInlineClimbTower, 10u, 0u)]
    [InlineData(EGameType.GameInlineSuper, 10u, 0u)]
    public void AnswerTimeAndDiamondStepsByGameKind(EGameType kind, uint seconds, uint steps)
    {
        Assert.Equal(seconds, m_state.Config.GetGameTimeDuration(kind));
        Assert.Equal(steps, m_state.Config.GetAwardDiamondStep(kind));
    }

    /// <summary>
    /// 0 has a name in the enum and 30 has none, so the message shows the name or the bare number.
    /// The diamond step answers 0 for the same values instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, "game type None is error")]
    [InlineData(30, "game type 30 is error")]
    public void AnswerTimeFailsOutsideTheGameKinds(int kind, string message)
    {
        var e = Assert.Throws<XAssertException>(() => m_state.Config.GetGameTimeDuration((EGameType)kind));
        Assert.Equal(message, e.Message);
        Assert.Equal(0u, m_state.Config.GetAwardDiamondStep((EGameType)kind));
    }

    /// <summary>
    /// The wheel has seven sectors of 360 / 7, about 51.43 degrees, and a centre lies half a sector
    /// in. The first is at 25.71, the second at 77.14, the fourth at 180 and the seventh at 334.29.
    /// </summary>
    [Theory]
    [InlineData(EGameType.QuestionTypeGeography, 25.714285f)]
    [InlineData(EGameType.QuestionTypeScience, 77.142853f)]
    [InlineData(EGameType.QuestionTypeSports, 180f)]
    [InlineData(EGameType.QuestionTypeCrown, 334.285706f)]
    public void WheelAnglesAreSectorCentres(EGameType type, float angle) =>
        Assert.Equal(angle, m_state.Config.GetTurnableAngle(type));

    [Fact]
    public void WheelAngleOfANonCategoryFails()
    {
        var e = Assert.Throws<XAssertException>(() => m_state.Config.GetTurnableAngle(EGameType.CurrencyGold));
        Assert.Equal("the questionType is error : CurrencyGold", e.Message);
    }

    /// <summary>
    /// The crown has a place on the wheel but no texts, so both lookups return an empty string
    /// where the angle lookup fails for a non-category.
    /// </summary>
    [Fact]
    public void CategoryTextsAreEmptyForTheCrown()
    {
        Assert.Equal("Art", m_state.Config.GetRole(EGameType.QuestionTypeArt));
        Assert.Equal("Star", m_state.Config.GetRoleName(EGameType.QuestionTypeEntertainment));
        Assert.Equal("", m_state.Config.GetRole(EGameType.QuestionTypeCrown));
        Assert.Equal("", m_state.Config.GetRoleName(EGameType.QuestionTypeCrown));
    }

    /// <summary>
    /// The badge changes every ten levels and starts over after seven: level 69 is in the seventh
    /// group and gets 7, level 70 is back at 1, and 139 gets 7 again.
    /// </summary>
    [Theory]
    [InlineData(0u, 1u)]
    [InlineData(9u, 1u)]
    [InlineData(10u, 2u)]
    [InlineData(69u, 7u)]
    [InlineData(70u, 1u)]
    [InlineData(139u, 7u)]
    public void LevelBadgeRepeatsEverySeventyLevels(uint level, uint badge) =>
        Assert.Equal(badge, m_state.Config.GetUpgradeIcon(level));

    [Fact]
    public void ChallengeIconIsDrawnFromTwentyOneToTwentyThree()
    {
        // A fixed seed makes the draws repeatable. The set comparison needs all three icons to
        // turn up in the 200 draws and no other.
        m_state.Config.Random = new Random(7);
        var icons = Enumerable.Range(0, 200).Select(_ => m_state.Config.GetChallengeIcon()).ToHashSet();
        Assert.Equal(new HashSet<string> { "21", "22", "23" }, icons);
    }

    /// <summary>
    /// The second id holds characters that would break up the query, such as &amp; and #, so each
    /// must arrive percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("abc123", "?id=abc123")]
    [InlineData("a b&c=d#e", "?id=a%20b%26c%3Dd%23e")]
    public void InvitationLinkCarriesTheEscapedChallengeId(string id, string query) =>
        Assert.Equal(Quiz.Settings.QuizSettings.Current.InviteLinkAddress + query, m_state.Config.GetInviteChallengeUrl(id));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void InvitationLinkNeedsAChallengeId(string? id) =>
        Assert.Equal("assert is false", Assert.Throws<XAssertException>(() => m_state.Config.GetInviteChallengeUrl(id)).Message);

    [Fact]
    public void ServerListEntryNamesTheGameServerAndDownload()
    {
        // The configuration server's address comes from the settings this test sets, not the process's.
        Quiz.Settings.QuizSettings.Use(Quiz.Settings.QuizSettings.Current.With("ConfigHost", "config.test").With("ConfigPort", "4321"));
        try
        {
            Assert.Equal("config.test:4321", m_state.Config.ConfigHostAndPort);
        }
        finally
        {
            // Runs even when the assertion fails; otherwise the test's host and port would stay in
            // force for later tests.
            Quiz.Settings.QuizSettings.Use(null);
        }
        // This overload of Init takes the server list entry. The download address is expected to
        // serve as the share address as well.
        m_state.Config.Init(new ServerListResponse { State = ServerState.Normal, Server = new ServerItem { GameHostAndPort = "host:1", DownloadUrl = "http://d" } });
        Assert.Equal("host:1", m_state.Config.GameHostAndPort);
        Assert.Equal("http://d", m_state.Config.AppDownloadUrl);
        Assert.Equal("http://d", m_state.Config.ShareUrl);
        var item = m_state.Config.CreateLoginItem();
        Assert.Equal(("Mac", "IDFA", "IDFV"), (item.Mac, item.IDFA, item.IDFV));
    }
}

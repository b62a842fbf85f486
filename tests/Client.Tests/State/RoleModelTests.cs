/*
 * Checks how the role model derives lives and bank gold from server timestamps, how spending
 * changes the balances, and how answers and results feed the statistics. xUnit builds the class
 * anew for each case, so each starts with its own StateHost whose server clock stands at T. A test
 * logs in with a prepared record, then reads or calls Role. Times in the data rows are offsets in
 * seconds from T, and the expected values follow from how far away the stored "full" moment is.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class RoleModelTests : IDisposable
{
    private const uint T = StateHost.LoginTime;
    private readonly StateHost m_state = new();

    public void Dispose() => m_state.Dispose();

    private XRoleModel Role => m_state.Role;

    /// <summary>
    /// Returns the same LifeInfo the role model works on, so a test can read what ConsumeLife
    /// writes to it. The sum is taken as long, so a negative offset gives a moment before T.
    /// </summary>
    private LifeInfo LoginWithLife(uint maxLife, long refillFromNow, uint overflow = 0)
    {
        var life = new LifeInfo { MaxLife = maxLife, RestoreLifeTimestamp = (uint)(T + refillFromNow), OverflowLife = overflow };
        m_state.Login(currency: StateHost.Currency(life: life));
        return life;
    }

    // refill moment relative to now -> full, lives, missing, seconds to the next life
    [Theory]
    [InlineData(-5000, true, 7u, 0u, 0u)]
    [InlineData(0, true, 7u, 0u, 0u)]
    [InlineData(1, false, 4u, 1u, 1u)]
    [InlineData(1199, false, 4u, 1u, 1199u)]
    [InlineData(1200, false, 4u, 1u, 0u)]
    [InlineData(1201, false, 3u, 2u, 1u)]
    [InlineData(2400, false, 3u, 2u, 0u)]
    [InlineData(6000, false, 0u, 5u, 0u)]
    [InlineData(9601, false, 0u, 9u, 1u)]
    public void LivesAtTheExactSecond(long refill, bool full, uint lives, uint missing, uint seconds)
    {
        // A life takes 1200 s, and the timestamp is the moment the last one is back. Missing lives
        // are the remaining time over 1200, rounded up: 1201 gives 2 missing, 3 of 5 left and 1 s
        // to wait. Lives stop at zero while the missing count goes on, as 9601 shows. The overflow
        // of 2 counts when full (7) but not below that (4).
        LoginWithLife(5, refill, overflow: 2);
        Assert.Equal((full, lives, missing, seconds), (Role.IsLifeFull, Role.Life, Role.LeftLifeToMax, Role.LeftSeconds));
    }

    [Fact]
    public void LivesComeBackAsTheServerClockAdvances()
    {
        LoginWithLife(5, 1201);
        Assert.Equal(3u, Role.Life);
        // The remaining time drops from 1201 to 1200, exactly one period, so one life is missing
        // and the countdown reads 0.
        m_state.Advance(1);
        Assert.Equal((4u, 0u), (Role.Life, Role.LeftSeconds));
        m_state.Advance(1200);
        Assert.Equal((5u, true), (Role.Life, Role.IsLifeFull));
    }

    [Fact]
    public void NoLifeLimitReadsAsUnlimitedAndStillMovesTheTimer()
    {
        var life = LoginWithLife(0, 100);
        // A maximum of 0 reads as uint.MaxValue, not as no lives, and consuming still adds a
        // period: 100 + 1200 = 1300.
        Assert.Equal(uint.MaxValue, Role.Life);
        Role.ConsumeLife();
        Assert.Equal(T + 1300, life.RestoreLifeTimestamp);
    }

    [Theory]
    [InlineData(2400, 0u, 3600, 0u)]   // lives missing: the refill moves one period further
    [InlineData(-10, 2u, -10, 1u)]     // full with overflow: the overflow goes first
    [InlineData(-10, 0u, 1200, 0u)]    // full: one life missing from now on
    [InlineData(0, 0u, 1200, 0u)]
    public void ConsumingALife(long refill, uint overflow, long refillAfter, uint overflowAfter)
    {
        var life = LoginWithLife(5, refill, overflow);
        // From a full state the new period counts from now, not from the old refill moment: -10
        // leads to 1200, not 1190.
        Role.ConsumeLife();
        Assert.Equal(((uint)(T + refillAfter), overflowAfter), (life.RestoreLifeTimestamp, life.OverflowLife));
    }

    [Fact]
    public void ConsumingWithoutLivesFailsAndChangesNothing()
    {
        var life = LoginWithLife(5, 6000);
        // 6000 s are five whole periods, so none of the five lives is left to take.
        Assert.Equal("Consume life error", Assert.Throws<XAssertException>(() => Role.ConsumeLife()).Message);
        Assert.Equal(T + 6000, life.RestoreLifeTimestamp);
    }

    // bank full moment relative to now, seconds per gold -> full, gold, missing, seconds to full
    [Theory]
    [InlineData(61, 60u, false, 98u, 2u, 61u)]
    [InlineData(60, 60u, false, 99u, 1u, 60u)]
    [InlineData(0, 60u, true, 100u, 0u, 0u)]
    [InlineData(-30, 60u, true, 100u, 0u, 0u)]
    [InlineData(60 * 150, 60u, false, 0u, 150u, 9000u)]
    [InlineData(30, 0u, false, 0u, 100u, 30u)]
    [InlineData(0, 0u, true, 100u, 0u, 0u)]
    public void GoldBankAtTheExactSecond(long full, uint perGold, bool isFull, uint gold, uint missing, uint seconds)
    {
        var bank = new GoldBank { MaxGold = 100, RestoreOneSeconds = perGold, RestoreGoldTimestamp = (uint)(T + full) };
        m_state.Login(currency: StateHost.Currency(bank: bank));
        // Missing gold is the remaining time over the seconds per gold, rounded up: 61 s at 60
        // gives 2. It may exceed the maximum (9000 s gives 150) while the gold itself stops at 0.
        // With 0 seconds per gold there is no gradual growth: the bank is empty until its full
        // moment.
        Assert.Equal((isFull, gold, missing, seconds), (Role.IsBankFull, Role.BankGold, Role.LeftBankGoldToMax, Role.BankLeftSeconds));
        Assert.Equal(gold != 0, Role.CanBankAwardGold);
    }

    [Fact]
    public void SpendingGoldDiamondsAndLives()
    {
        var life = LoginWithLife(5, 1201);
        Role.Consume(EGameType.CurrencyGold, 40);
        Role.Consume(EGameType.CurrencyDiamond, 10);
        Role.Consume(EGameType.CurrencyLife, 2);
        Assert.Equal((60u, 0u, 2u), (Role.Gold, Role.Diamond, Role.Life));
        // The life entry moves the refill by a single period, 1201 + 1200 = 2401, which takes the
        // lives from 3 to 2.
        Assert.Equal(T + 2401, life.RestoreLifeTimestamp);
    }

    [Theory]
    [InlineData(EGameType.CurrencyDiamond, 11u, "consume failed")]
    [InlineData(EGameType.CurrencyGold, 101u, "consume failed")]
    [InlineData(EGameType.ItemBomb, 1u, "currency type : ItemBomb is invalid")]
    public void SpendingMoreThanHeldFailsAndChangesNothing(EGameType type, uint count, string message)
    {
        m_state.Login();
        Assert.Equal(message, Assert.Throws<XAssertException>(() => Role.Consume(type, count)).Message);
        Assert.Equal((100u, 10u), (Role.Gold, Role.Diamond));
        // The direct methods report the amount in their own message, whereas Consume fails first
        // with its general one.
        Assert.Equal("Consume Gold 101 error.", Assert.Throws<XAssertException>(() => Role.ConsumeGold(101)).Message);
        Assert.Equal("Consume Diamond 11 error", Assert.Throws<XAssertException>(() => Role.ConsumeDiamond(11)).Message);
    }

    [Theory]
    [InlineData("3", "x3")]
    [InlineData("http://pic/1.jpg", "x6")]
    public void HeadSpriteOfALocalOrDownloadedIcon(string icon, string sprite)
    {
        m_state.Login(icon: icon);
        Assert.Equal(sprite, Role.HeadSpriteName);
    }

    [Fact]
    public void RoleRecordIsSharedWithTheProfilesAndTheSloganChangesInPlace()
    {
        var role = m_state.Login(level: 8);
        // Login must hand over the same objects, not copies; otherwise the slogan set through Role
        // below would not show up in the profiles.
        Assert.Same(role.Brief, m_state.Profiles.GetRoleBriefInfo(StateHost.MyId));
        Assert.Same(role.Game, m_state.Profiles.GetRoleGameInfo(StateHost.MyId));
        Assert.Equal(("Me", 8u), (Role.Name, Role.Level));

        Role.UpdateSlogan("hello");
        Assert.Equal("hello", m_state.Profiles.GetRoleSlogan(StateHost.MyId));

        var currency = StateHost.Currency(gold: 7);
        Role.Init(currency);
        Assert.Equal(7u, Role.Gold);
    }

    [Fact]
    public void LocalStatisticsFollowAnswersAndResults()
    {
        m_state.Login();
        Role.AnswerQuestion(EGameType.GameClassicFrined, EGameType.QuestionTypeArt, EGameType.QuestionResultCorrect);
        Role.AnswerQuestion(EGameType.GameChallengeFriend, EGameType.QuestionTypeArt, EGameType.QuestionResultWrong);
        Role.EndGame(EGameType.GameChallengeFriend, EGameType.GameResultWin);
        Role.EndGame(EGameType.GameClassicFrined, EGameType.GameResultGiveup);
        var game = m_state.Profiles.GetRoleGameInfo(StateHost.MyId);
        Assert.Equal(2u, Role.AwardDiammondStep);
        Assert.Equal(2, m_state.Profiles.GetGameDataByQuestionType(StateHost.MyId, EGameType.QuestionTypeArt));
        // The challenge win raises both the challenge counts and the general win count. Giving up
        // the classic game counts as a loss as well as a give-up.
        Assert.Equal((1u, 1u, 1u, 1u, 1u), (game.WinChallengeCount, game.TotalChallengeCount, game.WinGameCount, game.LoseGameCount, game.GiveupGamePercent));
        Assert.Equal("EndGame gameResult : 233 error",
            Assert.Throws<XAssertException>(() => Role.EndGame(EGameType.GameClassicFrined, (EGameType)233)).Message);
    }
}

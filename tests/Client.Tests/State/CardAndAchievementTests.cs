/*
 * Checks how the card and achievement models take in a server reply and answer questions about it.
 * The tests push a hand-built reply through Init, then query the model by server id and by table
 * row, the two keys under which a record is found. The models come from the static XGame registry,
 * so the RestoreHost field has to exist before they are read; xUnit builds a new instance per
 * test, and Dispose takes the host down again. Failures are checked by their exact message, odd
 * spellings included.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class CardAndAchievementTests : IDisposable
{
    private readonly RestoreHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static XCardModel Cards => XGame.GetModel<XCardModel>();
    private static XAchievementsModel Achievements => XGame.GetModel<XAchievementsModel>();

    /// <summary>
    /// The defaults make an unequipped card with award timestamp 0, so a test names just the values
    /// it is about.
    /// </summary>
    private static CardInfo Card(uint id, uint kind, bool equip = false, uint awarded = 0) =>
        new() { Id = id, CardId = kind, IsEquip = equip, GetAwardTimestamp = awarded };

    [Fact]
    public void CardReplyKeepsCardsByIdAndKindAndTheEquippedInReplyOrder()
    {
        Cards.Init(new CardResponse { Card = { Card(30, 3, equip: true), Card(10, 1), Card(20, 2, equip: true) } });

        Assert.Equal(new uint[] { 30, 20 }, Cards.EquipIds);
        Assert.Equal(new uint[] { 3, 2 }, Cards.EquipCardIds);
        Assert.Equal(10u, Cards.GetIdByCardId(1));
        Assert.Equal(2u, Cards.GetCardIdById(20));
        Assert.Same(Cards.GetCardById(30), Cards.GetCardByCardId(3));
        Assert.True(Cards.IsEquipByCardId(2));
        Assert.False(Cards.IsEquip(10));

        // Card 10 joins the end of the equipped list and removing 30 keeps the others in place, so
        // 30, 20 becomes 20, 10. Repeating either call throws instead of being ignored.
        Cards.Equip(10);
        Assert.Throws<XAssertException>(() => Cards.Equip(10));
        Cards.UnEquip(30);
        Assert.Equal("UnEquip card 30 error", Assert.Throws<XAssertException>(() => Cards.UnEquip(30)).Message);
        Assert.Equal(new uint[] { 20, 10 }, Cards.EquipIds);

        // A second Init replaces the earlier cards in both indexes and in the equipped list.
        Cards.Init(new CardResponse { Card = { Card(40, 4) } });
        Assert.False(Cards.ContainsCard(10));
        Assert.False(Cards.ContainsCardByCardId(1));
        Assert.Empty(Cards.EquipIds);
    }

    [Theory]
    [InlineData(11u, 2u, "add card error. cardId 2 has exist")]
    [InlineData(10u, 5u, "add card error. Id 10 has exist")]
    public void DuplicateCardStopsTheFillingThere(uint id, uint kind, string message)
    {
        // The middle card clashes with the first by kind (11, 2) or by id (10, 5). Init throws
        // there, so card 10 stays loaded and equipped while card 12 is not reached.
        var ex = Assert.Throws<XAssertException>(() =>
            Cards.Init(new CardResponse { Card = { Card(10, 2, equip: true), Card(id, kind, equip: true), Card(12, 7) } }));

        Assert.Equal(message, ex.Message);
        Assert.True(Cards.ContainsCard(10));
        Assert.False(Cards.ContainsCard(12));
        Assert.Equal(new uint[] { 10 }, Cards.EquipIds);
    }

    [Fact]
    public void CardAwardWaitsItsKindsCoolDownFromTheLastAward()
    {
        // Kind 1 cools down for 120 minutes in the shipped card table.
        Cards.Init(new CardResponse { Card = { Card(10, 1, awarded: RestoreHost.T - 7000), Card(11, 2, awarded: RestoreHost.T - 90000) } });

        Assert.Equal(200u, Cards.GetAwardLeftSeconds(10));
        Assert.False(Cards.CanGetAward(10));
        Assert.True(Cards.CanGetAward(11));
        m_host.Advance(200);
        Assert.True(Cards.CanGetAward(10));
        Assert.Equal("GetAwardLeftSeconds id : 99 error", Assert.Throws<XAssertException>(() => Cards.GetAwardLeftSeconds(99)).Message);
    }

    [Fact]
    public void AchievementIsReachedAtItsTableGoal()
    {
        // Row 911 of the shipped table asks for 3.
        Achievements.Init(new AchievementsResponse
        {
            Achievements =
            {
                new AchievementsInfo { Id = 1, AchievementsId = 911, CompleteCount = 3 },
                new AchievementsInfo { Id = 2, AchievementsId = 912, CompleteCount = 6 },
                new AchievementsInfo { Id = 3, AchievementsId = 5, CompleteCount = 6 },
            },
        });

        Assert.True(Achievements.IsReached(1));
        Assert.False(Achievements.IsReached(2));
        // Record 3 is held, as the last assertion shows, yet its row 5 makes IsReached throw with
        // a different message from the one for the unknown id 4.
        Assert.Equal("IsReached id: 3 erro2", Assert.Throws<XAssertException>(() => Achievements.IsReached(3)).Message);
        Assert.Equal("IsReached id : 4 error", Assert.Throws<XAssertException>(() => Achievements.IsReached(4)).Message);
        Assert.Equal(2u, Achievements.GetIdByAchievementId(912));
        Assert.Equal(912u, Achievements.GetAchievementIdById(2));
        Assert.Equal(6u, Achievements.GetCompleteCountByAchievement(2));
        // An unknown id reads as a count of 0 here, whereas IsReached throws for the same id.
        Assert.Equal(0u, Achievements.GetCompleteCountByAchievement(4));
        Assert.True(Achievements.ContainsAchievemnts(3));
    }

    [Theory]
    [InlineData(1u, 913u, "Add Achievements id 1 error")]
    [InlineData(2u, 911u, "Add Achievements achievementsId 911 error")]
    public void DuplicateAchievementStopsTheFillingThere(uint id, uint row, string message)
    {
        // Record 9 is loaded first to show that Init empties the model before filling it: 9 is
        // gone afterwards even though the second reply fails halfway.
        Achievements.Init(new AchievementsResponse { Achievements = { new AchievementsInfo { Id = 9, AchievementsId = 912 } } });

        var ex = Assert.Throws<XAssertException>(() => Achievements.Init(new AchievementsResponse
        {
            Achievements =
            {
                new AchievementsInfo { Id = 1, AchievementsId = 911 },
                new AchievementsInfo { Id = id, AchievementsId = row },
                new AchievementsInfo { Id = 3, AchievementsId = 913 },
            },
        }));

        Assert.Equal(message, ex.Message);
        Assert.True(Achievements.ContainsAchievemnts(1));
        Assert.False(Achievements.ContainsAchievemnts(9));
        Assert.False(Achievements.ContainsAchievemnts(3));
        // Row 913 belongs to the rejected record in the first case and to the unreached one in the
        // second, so neither may leave a trace in the row index.
        Assert.Equal(0u, Achievements.GetIdByAchievementId(913));
    }
}

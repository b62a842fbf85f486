/*
 * These tests cover the three guide panels shown to a new player: the wheel guide, the
 * after-answer guide and the first guide with its skip link. The constructor enters the lobby at
 * level 1, and each test pushes a guide, taps it and expects to be back on MainPanel alone. The
 * after-answer guide takes its category from a bundle, while the record of which guides have
 * appeared is read through XGameModel.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Popups;

public sealed class GuideTests : IDisposable
{
    private const string Guide3 = "/Canvas/Guide3Panel";
    private readonly PopupScreens m_screens = new();

    public GuideTests() => m_screens.EnterLobby(level: 1);

    public void Dispose() => m_screens.Dispose();

    /// <summary>
    /// The panel reads the category from the key QuestionType, so this name has to match on both
    /// sides.
    /// </summary>
    private static XBundle Category(EGameType type)
    {
        var bundle = XBundle.Create();
        bundle.SetEnum("QuestionType", type);
        return bundle;
    }

    [Fact]
    public void ATapOnTheWheelGuideSpinsTheWheelOnceAndClosesSilently()
    {
        m_screens.Push("Guide2Panel");
        Assert.Equal("点击转盘，看看这回合答哪一类题", m_screens.Text("/Canvas/Guide2Panel/Tip/Message"));
        m_screens.ClearSounds();

        m_screens.Tap("/Canvas/Guide2Panel/Tip");

        // PopupScreens counts the Guide2Click events, so a value of 1 proves that a single tap
        // raised the event once, not merely that the panel closed.
        Assert.Equal(1, m_screens.Guide2Clicks);
        Assert.Equal(["MainPanel"], m_screens.Stack);
        Assert.Empty(m_screens.Sounds);
    }

    [Theory]
    [InlineData(EGameType.QuestionTypeEntertainment, "guide/1")]
    [InlineData(EGameType.QuestionTypeGeography, "guide/3")]
    [InlineData(EGameType.QuestionTypeArt, "guide/6")]
    [InlineData(EGameType.QuestionTypeCrown, null)]
    [InlineData(EGameType.None, null)]
    public void TheAfterAnswerGuideShowsTheCategorysPictureOnlyForTheSixCategories(EGameType type, string? sprite)
    {
        // Shown before for another category, so a stale picture would show.
        m_screens.Push("Guide3Panel", Category(EGameType.QuestionTypeSports));
        Assert.Equal("guide/4", m_screens.Sprite(Guide3 + "/Card/Picture"));
        m_screens.Tap(Guide3 + "/Card");
        Assert.Equal(["MainPanel"], m_screens.Stack);

        m_screens.Push("Guide3Panel", Category(type));

        // Crown and None expect null, which means the guide/4 picture from the first opening has
        // to be cleared and not just left alone.
        Assert.Equal(sprite, m_screens.Sprite(Guide3 + "/Card/Picture"));
        m_screens.ClearSounds();
        m_screens.Tap(Guide3 + "/Card");
        Assert.Equal(["MainPanel"], m_screens.Stack);
        Assert.Empty(m_screens.Sounds);
    }

    [Fact]
    public void SkippingTheFirstGuideHidesTheOtherTwoForGood()
    {
        var games = XGame.GetModel<XGameModel>();
        // EnterLobby has already run UpdateAllGuidePanel, so the three flags are put back to 0
        // here. The check on Panel2 confirms that 0 reads as not yet appeared, so the later true
        // results can only come from the skip.
        XGame.RequireScene().Preferences.SetInt("Panel1", 0);
        XGame.RequireScene().Preferences.SetInt("Panel2", 0);
        XGame.RequireScene().Preferences.SetInt("Panel3", 0);
        Assert.False(games.IsGuidePanelAppered("Panel2"));

        m_screens.Push("Guide1Panel");
        m_screens.Tap("/Canvas/Guide1Panel/Card/Skip");

        Assert.True(games.IsGuidePanelAppered("Panel2"));
        Assert.True(games.IsGuidePanelAppered("Panel3"));
    }

    [Fact]
    public void TheFirstGuidesSkipLinkClosesOnlyTheGuideHoweverOftenItWasOpened()
    {
        // Three rounds are needed because a click handler added again on each opening would only
        // show from the second round on, by closing more than the guide.
        for (var time = 0; time < 3; time++)
        {
            m_screens.Push("Guide1Panel");
            m_screens.Tap("/Canvas/Guide1Panel/Card/Skip");
            Assert.Equal(["MainPanel"], m_screens.Stack);
        }
    }
}

/*
 * Checks the pop-up that GetRolePanel shows for a collected category: which sprite and names it
 * draws for a given EGameType, and what a tap does to the panel stack and the raised events. Both
 * tests go through Collect, which pushes the panel over AfterAnswerPanel, and then read the
 * outcome from the headless client in CrownPickScreens. xUnit builds a new instance for each test
 * case, so no stack or event carries over.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.CrownPick;

public sealed class CollectedCategoryTests : IDisposable
{
    private const string Panel = "GetRolePanel";
    private readonly CrownPickScreens m_screens = new();

    public void Dispose() => m_screens.Dispose();

    private void Collect(EGameType type)
    {
        // A screen has to lie beneath the pop-up, because the tap test checks which panel is on
        // top after the pop.
        m_screens.Open("AfterAnswerPanel");
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", 5);
        bundle.SetEnum("CollectionType", type);
        m_screens.UI.Push(Panel, bundle);
        m_screens.Host.StepSeconds(0.8f);
    }

    [Theory]
    [InlineData(EGameType.QuestionTypeEntertainment, "km/4", "娱乐", "星光主播")]
    [InlineData(EGameType.QuestionTypeHistory, "km/1", "历史", "时光学者")]
    [InlineData(EGameType.QuestionTypeGeography, "km/2", "地理", "环球旅人")]
    [InlineData(EGameType.QuestionTypeSports, "km/6", "体育", "运动健将")]
    [InlineData(EGameType.QuestionTypeScience, "km/5", "科学", "科学怪才")]
    [InlineData(EGameType.QuestionTypeArt, "km/3", "艺术", "灵感画家")]
    [InlineData(EGameType.QuestionTypeCrown, null, "", "")]
    [InlineData(EGameType.None, null, "", "")]
    public void The_pop_up_shows_the_prize_and_the_category_names(EGameType type, string? sprite, string name, string roleName)
    {
        Collect(type);

        var host = m_screens.Host;
        var image = m_screens.Path(Panel, "Content/Prize/Image");
        Assert.Equal(sprite, host.ReadSprite(image));
        // The two cases without a sprite must also switch the Image component off.
        Assert.Equal(sprite != null, host.Get(image).GetComponent<Quiz.Engine.Image>()!.Enabled);
        Assert.Equal(m_screens.Text("Point13", name), host.ReadText(m_screens.Path(Panel, "Content/Text1")));
        Assert.Equal(roleName, host.ReadText(m_screens.Path(Panel, "Content/Ribbon/Name")));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_tap_pops_the_pop_up_before_telling_the_screen_below_and_a_second_tap_does_nothing()
    {
        Collect(EGameType.QuestionTypeArt);
        Assert.Equal(["AfterAnswerPanel", Panel], m_screens.Stack);

        m_screens.Tap(m_screens.Path(Panel, "Content/Tip"));
        // Calls the handler directly, since the panel has already left the stack; a second event
        // would break Assert.Single below.
        m_screens.Host.Get(m_screens.Path(Panel, "")).GetComponent<XGetRolePanel>()!.OnPointerClick();

        var popped = Assert.Single(m_screens.Events, e => e.Name == "OnPopGetRolePanel");
        // Top is recorded while the event is raised, so this value proves the pop came first.
        Assert.Equal("AfterAnswerPanel", popped.Top);
        Assert.Empty(popped.Args);
        Assert.Equal(["AfterAnswerPanel"], m_screens.Stack);
    }
}

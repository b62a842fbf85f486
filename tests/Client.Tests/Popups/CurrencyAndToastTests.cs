/*
 * These tests drive the currency pop-up and the gold toast through a real lobby stack and check
 * what the player sees, hears and sends. The constructor enters the lobby first, so each test
 * starts with MainPanel alone and pushes a panel on top of it. The page travels in a bundle under
 * the key PanelType, and the results are read back from the scene and from what PopupScreens
 * recorded. Stack lists the topmost panel first, so MainPanel stands last in the expected lists.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.Popups;

public sealed class CurrencyAndToastTests : IDisposable
{
    private const string Box = "/Canvas/GetDiamonds/Box";
    private const string Toast = "/Canvas/GoldMessagePanel/Toast";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no panel state, recorded
    /// share or sound carries over from one case to the next.
    /// </summary>
    private readonly PopupScreens m_screens = new();

    public CurrencyAndToastTests() => m_screens.EnterLobby();

    public void Dispose() => m_screens.Dispose();

    /// <summary>
    /// Writes the page either as a number or as an enum under the same key, because callers use
    /// both forms. Anything that is not an int must be an enum value, or the cast throws.
    /// </summary>
    private static XBundle PanelType(object type)
    {
        var bundle = XBundle.Create();
        if (type is int number)
            bundle.SetInt("PanelType", number);
        else
            bundle.SetEnum("PanelType", (Enum)type);
        return bundle;
    }

    /// <summary>
    /// Each page appears twice with the same expected texts, once as a number and once as an enum:
    /// 0 must match Life and 1 must match Diamond.
    /// </summary>
    public static TheoryData<object, string, string, string, string> Pages => new()
    {
        // The role error handler writes the page as a plain number.
        { 0, "体力不足", "分享给好友，即可免费获得1点体力", "Image/new4", "分享领体力" },
        { EGetPanelType.Life, "体力不足", "分享给好友，即可免费获得1点体力", "Image/new4", "分享领体力" },
        { 1, "如何获得钻石", "答对题目可以积累钻石进度，进度满了就能获得钻石", "Image/24", "我知道了" },
        { EGetPanelType.Diamond, "如何获得钻石", "答对题目可以积累钻石进度，进度满了就能获得钻石", "Image/24", "我知道了" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void TheCurrencyPopUpShowsThePageItIsOpenedWith(object type, string title, string message, string sprite, string button)
    {
        m_screens.Push("GetDiamonds", PanelType(type));

        Assert.Equal(["GetDiamonds", "MainPanel"], m_screens.Stack);
        Assert.Equal(title, m_screens.Text(Box + "/Title"));
        Assert.Equal(message, m_screens.Text(Box + "/Message"));
        Assert.Equal(sprite, m_screens.Sprite(Box + "/Picture"));
        Assert.Equal(button, m_screens.Text(Box + "/GetMore/Label"));
    }

    [Fact]
    public void OpenedWithoutAPageOrWithNoneItKeepsWhatItShowedLast()
    {
        // The Diamond page is opened first so that the two later openings have something
        // recognisable to keep.
        m_screens.Push("GetDiamonds", PanelType(EGetPanelType.Diamond));
        m_screens.Tap(Box + "/Close");

        // Without a bundle argument, Push hands over an empty bundle, so the panel finds no
        // PanelType at all.
        m_screens.Push("GetDiamonds");
        Assert.Equal("如何获得钻石", m_screens.Text(Box + "/Title"));
        m_screens.Tap(Box + "/Close");

        m_screens.Push("GetDiamonds", PanelType(EGetPanelType.None));
        Assert.Equal("如何获得钻石", m_screens.Text(Box + "/Title"));
        Assert.Equal("Image/24", m_screens.Sprite(Box + "/Picture"));

        // None is remembered too, so its get-more button does nothing.
        m_screens.Tap(Box + "/GetMore");
        Assert.Equal(["GetDiamonds", "MainPanel"], m_screens.Stack);
        Assert.Empty(m_screens.Shares);
    }

    [Fact]
    public void OnTheLivesPageGetMoreSharesThenClosesAndAsksForTheLife()
    {
        m_screens.Push("GetDiamonds", PanelType(0));

        m_screens.Tap(Box + "/GetMore");

        Assert.Equal([ShareType.ShareLife], m_screens.Shares);
        Assert.Equal(["MainPanel"], m_screens.Stack);
        // The command must go out exactly once and without arguments, so a null body and an empty
        // array both pass.
        var (_, body) = Assert.Single(m_screens.Lobby.Sent, s => s.Name == nameof(XShareAwardLifeNetCommand));
        Assert.True(body is null or object[] { Length: 0 }, $"sent with {body}");
        // The shared link comes from the server configuration that PopupScreens loads in its
        // constructor.
        Assert.Equal(PopupScreens.DownloadUrl, Assert.Single(m_screens.Social.Shares).Content.GetString("url"));
    }

    [Fact]
    public void AShareThatFailsAsksForNoLifeAndKeepsThePopUpOpen()
    {
        m_screens.Push("GetDiamonds", PanelType(0));
        // The failure has to be set before the tap, because the share runs during it. Its error
        // ends up in the engine's list instead of being thrown into the test.
        m_screens.Social.FailWith = "WeChat is not installed";

        m_screens.Tap(Box + "/GetMore");

        Assert.IsType<XAssertException>(Assert.Single(m_screens.Engine.Errors));
        Assert.DoesNotContain(nameof(XShareAwardLifeNetCommand), m_screens.SentNames);
        Assert.Equal(["GetDiamonds", "MainPanel"], m_screens.Stack);
    }

    [Fact]
    public void OnTheDiamondsPageGetMoreDoesNothingAndOnlyCloseShutsItSilently()
    {
        m_screens.Push("GetDiamonds", PanelType(1));
        // Sounds is filtered from the lobby's event list, so emptying it here leaves only what the
        // two taps below cause.
        m_screens.ClearSounds();

        m_screens.Tap(Box + "/GetMore");
        Assert.Equal(["GetDiamonds", "MainPanel"], m_screens.Stack);
        Assert.Empty(m_screens.Shares);
        Assert.DoesNotContain(nameof(XShareAwardLifeNetCommand), m_screens.SentNames);

        m_screens.Tap(Box + "/Close");
        Assert.Equal(["MainPanel"], m_screens.Stack);
        Assert.Empty(m_screens.Sounds);
    }

    [Fact]
    public void TheGoldToastShowsForASecondAndThenClosesItself()
    {
        m_screens.Push("GoldMessagePanel");
        Assert.True(m_screens.Engine.IsVisible(Toast));
        Assert.Equal("金币已存入你的账户", m_screens.Text(Toast + "/Message"));

        // Just short of the toast's second it must still be on the stack. The wait that follows
        // then gives it at most 12 frames to go.
        m_screens.Engine.StepSeconds(0.9f);
        Assert.Equal(["GoldMessagePanel", "MainPanel"], m_screens.Stack);

        m_screens.Engine.WaitUntil("the toast closes after its second",
            () => m_screens.Stack.SequenceEqual(["MainPanel"]), maxFrames: 12);

        // Collected again: the reused toast shows its full second once more.
        m_screens.Push("GoldMessagePanel");
        // A timer carried on from the first showing would have run out by now, so finding the
        // toast still open proves that it restarted.
        m_screens.Engine.StepSeconds(0.9f);
        Assert.Equal(["GoldMessagePanel", "MainPanel"], m_screens.Stack);
    }

    [Fact]
    public void APanelOpenedOverTheToastIsNotClosedByIt()
    {
        m_screens.Push("GoldMessagePanel");
        m_screens.Engine.StepSeconds(0.5f);
        m_screens.Push("GetDiamonds", PanelType(1));

        // By now 2.5 seconds have passed, well beyond the toast's second, yet it must stay put,
        // because closing the top of the stack now would take away the wrong panel.
        m_screens.Engine.StepSeconds(2f);
        Assert.Equal(["GetDiamonds", "GoldMessagePanel", "MainPanel"], m_screens.Stack);

        m_screens.Tap(Box + "/Close");
        // Once uncovered, the overdue toast has five frames to leave.
        m_screens.Engine.WaitUntil("the uncovered toast closes", () => m_screens.Stack.SequenceEqual(["MainPanel"]), maxFrames: 5);
    }
}

/*
 * Drives SelectRolePanel, where the player picks one category out of the questions of a crown
 * turn, and checks the slots, the choice, the way out and the refusal of a wrong turn. Most tests
 * enter through EnterBoardAndPick, which stores a game built by CrownTurn, opens the board and
 * swaps it for the pick. The game must be in the list model before the panel opens, because the
 * bundle carries only its id.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.CrownPick;

public sealed class CrownPickTests : IDisposable
{
    private const uint GameId = 31;
    private const string Panel = "SelectRolePanel";
    private readonly CrownPickScreens m_screens = new();

    public void Dispose() => m_screens.Dispose();

    /// <summary>
    /// Without a child this is the path of the slot itself, used for taps and visibility; with one
    /// it points inside the slot, such as "Card/Grid/1/Hook".
    /// </summary>
    private string Role(int index, string child = "") =>
        m_screens.Path(Panel, $"Card/Grid/{index}" + (child.Length > 0 ? "/" + child : ""));

    private bool HookShown(int index) => m_screens.Host.IsVisible(Role(index, "Hook"));

    /// <summary>
    /// PopAndPush takes the board off the stack, so the pick is the only entry afterwards. That is
    /// why the tests expect a stack of one panel after Play or Back.
    /// </summary>
    private void EnterBoardAndPick(params EGameType[] questionTypes)
    {
        m_screens.AddGame(CrownPickScreens.CrownTurn(GameId, questionTypes));
        m_screens.Open("GamePlayPanel", ("GameId", GameId));
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", GameId);
        m_screens.UI.PopAndPush(Panel, bundle);
        m_screens.Host.Step();
    }

    [Fact]
    public void The_pick_offers_each_category_of_the_crown_turn_once_and_plays_the_tapped_one()
    {
        // Six questions, two per category: the server offered three categories.
        EnterBoardAndPick(
            EGameType.QuestionTypeSports, EGameType.QuestionTypeSports, EGameType.QuestionTypeHistory,
            EGameType.QuestionTypeHistory, EGameType.QuestionTypeArt, EGameType.QuestionTypeArt);

        var host = m_screens.Host;
        // The 7 is the RoundCount that CrownTurn sets.
        Assert.Equal("回合 7/25", host.ReadText(m_screens.Path(Panel, "TopBar/Title")));
        // The grid has six slots; three categories fill slots 0 to 2 and the rest stay hidden.
        Assert.Equal([true, true, true, false, false, false], Enumerable.Range(0, 6).Select(i => host.IsVisible(Role(i))));
        Assert.Equal(["xzdz/5", "xzdz/6", "xzdz/7"], Enumerable.Range(0, 3).Select(i => host.ReadSprite(Role(i, "Image"))));
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(HookShown(i)));
        Assert.Equal("", host.ReadText(m_screens.Path(Panel, "Card/Chosen/Name")));

        m_screens.Tap(Role(0));
        // The second tap moves the choice: the hook leaves slot 0 and shows on slot 1 alone.
        m_screens.Tap(Role(1));
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(HookShown));
        Assert.Equal("历史", host.ReadText(m_screens.Path(Panel, "Card/Chosen/Name")));

        m_screens.Tap(m_screens.Path(Panel, "Play"));
        Assert.Equal(["AnswerPanel"], m_screens.Stack);
        Assert.Equal(GameId, m_screens.TopBundle.GetUint("GameId"));
        Assert.Equal(EGameType.QuestionTypeHistory, m_screens.TopBundle.GetEnum<EGameType>("QuestionType"));
        Assert.False(HookShown(1));
        host.AssertNoErrors();
    }

    [Fact]
    public void Playing_without_a_choice_prompts_and_stays_and_a_second_entry_forgets_the_last_choice()
    {
        EnterBoardAndPick(EGameType.QuestionTypeGeography, EGameType.QuestionTypeScience);

        m_screens.Tap(m_screens.Path(Panel, "Play"));
        Assert.Equal([Panel, "PromptBoxPanel"], m_screens.Stack);
        Assert.Equal(m_screens.Text("Wrong"), m_screens.Host.ReadText("Canvas/PromptBoxPanel/Box/Title"));
        Assert.Equal(m_screens.Text("SelectRole"), m_screens.Host.ReadText("Canvas/PromptBoxPanel/Box/Message"));
        Assert.True(m_screens.Host.IsVisible("Canvas/PromptBoxPanel/Box/OneConfirm"));
        m_screens.Tap("Canvas/PromptBoxPanel/Box/OneConfirm");
        Assert.Equal([Panel], m_screens.Stack);

        // Chosen, then left for the lobby: back does not lead to the board.
        m_screens.Tap(Role(1));
        Assert.True(HookShown(1));
        m_screens.Tap(m_screens.Path(Panel, "TopBar/Back"));
        Assert.Equal(["MainPanel"], m_screens.Stack);
        Assert.False(HookShown(1));

        m_screens.Open(Panel, ("GameId", GameId));
        Assert.Equal("", m_screens.Host.ReadText(m_screens.Path(Panel, "Card/Chosen/Name")));
        // An empty label alone could hide a kept choice. Play prompting again shows that the
        // choice itself was dropped.
        m_screens.Tap(m_screens.Path(Panel, "Play"));
        Assert.Equal("PromptBoxPanel", m_screens.Top);
        m_screens.Host.AssertNoErrors();
    }

    [Fact]
    public void A_second_tap_on_play_while_the_pick_leaves_does_not_restart_the_question()
    {
        EnterBoardAndPick(EGameType.QuestionTypeArt);
        m_screens.Tap(Role(0));
        // The component is fetched while the pick is still open, so its handlers can be called
        // after it has left the stack.
        var pick = m_screens.Host.Get(m_screens.Path(Panel, "")).GetComponent<XSelectRolePanel>()!;

        pick.OnPlayGame();
        var answer = m_screens.UI.Context.GetPeekContext();
        pick.OnPlayGame();
        pick.OnBack();

        // Compares the context object, not just the name: popping and pushing AnswerPanel again
        // would leave the same names in the stack but a different context.
        Assert.Same(answer, m_screens.UI.Context.GetPeekContext());
        Assert.Equal(["AnswerPanel"], m_screens.Stack);
    }

    [Fact]
    public void A_turn_that_did_not_draw_the_crown_aborts_the_entry()
    {
        var game = CrownPickScreens.CrownTurn(GameId, EGameType.QuestionTypeArt);
        // CrownTurn marks the turn as a crown; overriding only this field leaves the question list
        // filled, so the type alone causes the refusal.
        game.ClassicInfo.QuestionInfo.QuestionType = EGameType.QuestionTypeArt;
        m_screens.AddGame(game);
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", GameId);

        // Push runs the entry synchronously, so the assertion surfaces here and no step is needed.
        Assert.Throws<XAssertException>(() => m_screens.UI.Push(Panel, bundle));
    }
}

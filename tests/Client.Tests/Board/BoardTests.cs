/*
 * Checks how the board is entered and left: what it draws from the models, where its buttons lead,
 * and when an entry goes on to another panel. Each test seeds a game with List, enters with Open
 * and then reads texts, sprites, the panel stack and the recorded events. Several tests enter more
 * than once on the same host, because the local save, the models and the recorded lists carry over
 * from one entry to the next.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Board;

public sealed class BoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own host
    /// and empty Sounds and Events.
    /// </summary>
    private readonly BoardHost m_board = new();

    public void Dispose() => m_board.Dispose();

    /// <summary>
    /// Scans the panels of the client assembly against the shipped resources and keeps the faults
    /// whose file name contains the board's panel name, so faults in other panels do not fail this
    /// test.
    /// </summary>
    [Fact]
    public void The_shipped_layout_binds_every_field_action_sprite_and_clip()
    {
        var faults = LayoutCheck.CheckPanels(StateHost.ShippedResources, typeof(XGamePlayPanel).Assembly)
            .Where(f => f.File.Contains(XGamePlayPanel.PanelName, StringComparison.Ordinal));
        Assert.Empty(faults);
    }

    [Fact]
    public void Entering_on_the_players_turn_draws_both_players_the_round_and_a_live_wheel_and_starts_the_turns_save()
    {
        m_board.List();
        // Taken before the entry as the baseline: the same query turns false further down, which
        // shows that entering the board wrote the save.
        Assert.True(m_board.Games.IsNewGame(BoardHost.Game));
        m_board.Open();

        Assert.Equal("回合 3/25", m_board.Text("TopBar/Title"));
        Assert.Equal("1280", m_board.Text("TopBar/Gold/Amount"));
        Assert.Equal("小明", m_board.Text("Players/Info1/Name"));
        Assert.Equal("Rival", m_board.Text("Players/Info2/Name"));
        Assert.Equal("ts/3", m_board.Sprite("Players/Info1/Head/Icon"));
        Assert.Equal("ts/4", m_board.Sprite("Players/Info2/Head/Icon"));
        // List gives the player History and the rival Science and Art. A collected category shows
        // a kmxz sprite and a missing one a cat/off sprite, so both looks are checked for both
        // players.
        Assert.Equal("kmxz/11", m_board.Sprite("Players/Info1/Icons/History"));
        Assert.Equal("cat/off_5", m_board.Sprite("Players/Info1/Icons/Science"));
        Assert.Equal("kmxz/10", m_board.Sprite("Players/Info2/Icons/Science"));
        Assert.Equal("kmxz/13", m_board.Sprite("Players/Info2/Icons/Art"));
        Assert.Equal("cat/off_2", m_board.Sprite("Players/Info2/Icons/History"));
        Assert.Equal("点击转动", m_board.Text("WheelArea/Table/Hub/Caption"));
        Assert.Equal("点击转动", m_board.Text("WheelArea/Hint/Label"));
        Assert.True(m_board.Visible("WheelArea/Table"));
        Assert.False(m_board.Visible("WheelArea/Disabled"));
        Assert.True(m_board.Interactable("BottomBar/Rank"));
        Assert.Equal("kmxz/43", m_board.Sprite("BottomBar/GiveUp"));
        Assert.False(m_board.Games.IsNewGame(BoardHost.Game), "the turn's local save belongs to this game");
        Assert.DoesNotContain("Guide2Panel", m_board.Stack);
    }

    [Fact]
    public void A_later_entry_redraws_collected_categories_from_the_models()
    {
        m_board.List();
        m_board.Open();
        // The second list takes History away and adds Geography, so the redraw has to switch one
        // icon off as well as one on; a board that only added icons would fail.
        m_board.List(g =>
        {
            g.ClassicInfo.Info1.CollectQuestionTypes.Clear();
            g.ClassicInfo.Info1.CollectQuestionTypes.Add(EGameType.QuestionTypeGeography);
        });
        m_board.Open();
        Assert.Equal("cat/off_2", m_board.Sprite("Players/Info1/Icons/History"));
        Assert.Equal("kmxz/9", m_board.Sprite("Players/Info1/Icons/Geography"));
    }

    [Fact]
    public void On_the_other_turn_the_save_is_left_alone_and_a_game_without_opponent_keeps_statistics_and_give_up_off()
    {
        // Two conditions at once: the rival's turn, which must not write a save, and an opponent
        // with role id 0, which must switch off statistics and giving up.
        m_board.List(g =>
        {
            g.GameListType = EGameType.GameListTurnThey;
            g.ClassicInfo.Info2.RoleId = 0;
            g.BriefInfos.Clear();
        });
        m_board.Open();
        Assert.True(m_board.Games.IsNewGame(BoardHost.Game));
        Assert.False(m_board.Interactable("BottomBar/Rank"));
        Assert.False(m_board.Interactable("BottomBar/GiveUp"));
        // The give-up button changes its sprite along with its state: kmxz/36 here, kmxz/43 when
        // it can be used.
        Assert.Equal("kmxz/36", m_board.Sprite("BottomBar/GiveUp"));
        Assert.True(m_board.Interactable("TopBar/Back"));
        m_board.Engine.AssertNoErrors();
    }

    [Fact]
    public void The_buttons_lead_back_to_the_lobby_to_the_statistics_and_through_the_prompt_to_giving_up()
    {
        m_board.List();
        m_board.Open();

        m_board.Engine.Tap($"{BoardHost.Board}/BottomBar/Rank");
        m_board.Engine.Step();
        Assert.Equal("StatisPanel", m_board.Top);
        Assert.Equal((BoardHost.Game, BoardHost.Me, BoardHost.Rival),
            (m_board.TopBundle!.GetUint("GameId"), m_board.TopBundle.GetUint("RoleId"), m_board.TopBundle.GetUint("OppenId")));
        // Takes the statistics off again so that the board is on top for the next tap.
        m_board.UI.Pop();
        m_board.Engine.Step();

        m_board.Engine.Tap($"{BoardHost.Board}/BottomBar/GiveUp");
        m_board.Engine.Step();
        Assert.Equal(XPromptBoxPanel.PanelName, m_board.Top);
        Assert.Equal("确定要放弃这局对战吗？放弃将直接判负", m_board.Engine.ReadText("/Canvas/PromptBoxPanel/Box/Message"));
        // The tap on the board's button may only ask; the command has to wait for the prompt's
        // confirm.
        Assert.Empty(GiveupProbe.Sent);
        m_board.Engine.Tap("/Canvas/PromptBoxPanel/Box/Confirm");
        m_board.Engine.Step();
        Assert.Equal([(object?)BoardHost.Game], GiveupProbe.Sent);

        m_board.Engine.Tap($"{BoardHost.Board}/TopBar/Back");
        m_board.Engine.Step();
        // The board was alone on the stack, so going back has to put the lobby in its place.
        Assert.Equal(["MainPanel"], m_board.Stack);
        // Statistics, give up, the prompt's confirm and back.
        Assert.Equal(4, m_board.Sounds.Count(s => s == "ButtonClick"));
    }

    [Fact]
    public void A_finished_game_opens_its_result_once_per_entry_and_closing_it_goes_to_the_lobby()
    {
        m_board.List(g =>
        {
            g.GameListType = EGameType.GameListOver;
            g.ClassicInfo.QuestionInfo = null;
            // Three crowns fill the bar, which on the player's own turn would start the full
            // sequence and the crown pick. In a finished game it must not, hence the wait of 1.5
            // seconds without CrownFullActionEnd and with input open.
            g.ClassicInfo.CrownCount = 3;
        });
        m_board.Open();
        Assert.Equal([XGamePlayPanel.PanelName, "SettlePanel"], m_board.Stack.Reverse());
        Assert.Equal(BoardHost.Game, m_board.TopBundle!.GetUint("GameId"));
        Assert.True(m_board.Visible("WheelArea/Disabled"));
        m_board.Engine.StepSeconds(1.5f);
        Assert.DoesNotContain("CrownFullActionEnd", m_board.Events);
        Assert.True(m_board.InputOpen);

        // The result panel is a probe and cannot close itself, so the test raises the event that
        // the board listens for.
        XGame.SendEvent("OnSettlePanelClose");
        m_board.Engine.Step();
        Assert.Equal("MainPanel", m_board.Top);
    }

    [Fact]
    public void A_save_of_this_game_skips_the_board_for_the_answer_screen_or_the_saved_result()
    {
        m_board.List();
        var restore = XGame.GetModel<XGameRestoreModel>();
        restore.SetLocalGameId(BoardHost.Game);
        // Question 71 (7 * 10 + 1) is one the seeded game holds, so the save can be resumed; the
        // test below uses ids without a held question.
        restore.SetQuestionId(BoardHost.Game * 10 + 1);
        m_board.Open();
        Assert.Equal("AnswerPanel", m_board.Top);
        Assert.Equal(EGameType.QuestionTypeArt, m_board.TopBundle!.GetEnum<EGameType>("QuestionType"));
        Assert.Equal(BoardHost.Game, m_board.TopBundle.GetUint("GameId"));

        // With an answer index and the end mark, the same question counts as answered, and the
        // next entry goes to the result instead of the answer screen.
        restore.SetAnswerIndex(BoardHost.Game * 10 + 1, 0);
        restore.SetEndAnswer(BoardHost.Game * 10 + 1);
        m_board.Open();
        Assert.Equal("AfterAnswerPanel", m_board.Top);
        Assert.Equal(BoardHost.Game * 10 + 1, m_board.TopBundle!.GetUint("QuestionId"));
        // Events covers both entries, so this also shows that the first one did not raise the tip.
        Assert.Equal(["AfterAnswerShowTipText"], m_board.Events);
    }

    [Fact]
    public void A_save_of_this_game_without_a_held_question_draws_the_board_as_a_fresh_entry()
    {
        // A first entry that is left before spinning writes a save with no question in it, the
        // starting point for both rounds of the loop.
        m_board.List();
        m_board.Open();
        m_board.Engine.Tap($"{BoardHost.Board}/TopBar/Back");
        m_board.Engine.Step();
        Assert.False(m_board.Games.IsNewGame(BoardHost.Game), "the board was left before the spin");

        // 0 leaves the saved question id as it stands; 999 stores an id the game does not hold.
        // Both must end in a drawn board.
        foreach (var saved in new uint[] { 0, 999 })
        {
            if (saved != 0)
                XGame.GetModel<XGameRestoreModel>().SetQuestionId(saved);
            // The new round number proves that the title comes from the current models and not
            // from the first entry.
            m_board.List(g => g.ClassicInfo.RoundCount = 4);
            m_board.Open();
            Assert.Equal([XGamePlayPanel.PanelName], m_board.Stack);
            Assert.Equal("回合 4/25", m_board.Text("TopBar/Title"));
            // A drawn board is not enough; the wheel must also accept a tap and carry the spin
            // through to the answer screen.
            m_board.Engine.Tap(BoardHost.Hub);
            m_board.Until("the wheel takes the tap", () => m_board.Top == "AnswerPanel");
        }
    }

    [Fact]
    public void Leaving_mid_spin_ends_the_spin_quietly_and_the_next_entry_spins_again()
    {
        m_board.List();
        m_board.Open();
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.StepSeconds(1f);
        m_board.UI.PopAndPush("MainPanel");
        // Long enough for an undisturbed spin to stop and open the answer screen, so the missing
        // end sound and event show that leaving ended it.
        m_board.Engine.StepSeconds(5f);
        Assert.Equal(["OnTurntableRotate"], m_board.Events);
        Assert.Equal("MainPanel", m_board.Top);
        Assert.DoesNotContain("EndRuleta", m_board.Sounds);

        m_board.Open();
        // The spin had switched the buttons off, and a new entry must bring them back.
        Assert.True(m_board.Interactable("TopBar/Back"));
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Until("the second spin reaches the answer screen", () => m_board.Top == "AnswerPanel");
        // The list still holds the start of the abandoned spin, hence two.
        Assert.Equal(2, m_board.Events.Count(e => e == "OnTurntableRotate"));
    }
}

/*
 * Checks the result panel against finished classic games in a headless client. xUnit builds a new
 * instance of the class for each test case, so each case gets its own CrownPickScreens, and
 * Dispose tears that client down. OpenResult stores the game in the model and then opens the
 * panels, which receive only the game's id and must look the rest up. The tests then read texts,
 * sprites and scales from the scene, or tap buttons and examine the panel stack, the journaled
 * events and the bodies kept by StartWithRoleProbe.
 */
using System.Numerics;
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.CrownPick;

public sealed class SettleTests : IDisposable
{
    private const uint GameId = 77;
    private const string Panel = "SettlePanel";
    private readonly CrownPickScreens m_screens = new();

    public void Dispose() => m_screens.Dispose();

    private string P(string inner) => m_screens.Path(Panel, inner);

    /// <summary>
    /// The game goes into the model first because the bundles carry only its id. The board is
    /// pushed before the result so that closing the result has a panel to return to.
    /// </summary>
    private void OpenResult(GameListInfo game)
    {
        m_screens.AddGame(game);
        m_screens.Open("GamePlayPanel", ("GameId", GameId));
        m_screens.Open(Panel, ("GameId", GameId));
    }

    /// <summary>
    /// Reads the horizontal scale of a side's picture: -1 means mirrored, 1 means drawn as it is.
    /// Side is 1 for the player and 2 for the rival.
    /// </summary>
    private float MirrorOf(int side) => m_screens.Host.Get(P($"Card/Player{side}/Finish/Picture")).RectTransform.LocalScale.X;

    /// <summary>
    /// The expected values follow from CrownPickScreens.Finished: a win gives the player three
    /// categories against one, hence "3 - 1" and 120 gold, and a loss gives one against four, hence
    /// "1 - 4" and 20 gold.
    /// </summary>
    [Theory]
    [InlineData(true, "你赢了！", "3 - 1", "120", "js/sl", "js/sb", -1f, -1f)]
    [InlineData(false, "你输了", "1 - 4", "20", "js/sb", "js/sl", 1f, 1f)]
    public void The_result_shows_both_players_the_score_the_gold_and_the_winning_side(
        bool iWon, string status, string score, string gold, string mySprite, string theirSprite, float myMirror, float theirMirror)
    {
        OpenResult(CrownPickScreens.Finished(GameId, iWon));

        var host = m_screens.Host;
        Assert.Equal(status, host.ReadText(P("Banner/Status")));
        Assert.Equal(score, host.ReadText(P("Card/Score")));
        Assert.Equal(gold, host.ReadText(P("Card/Gold/Amount")));
        // The player's level 6 and icon 3 come from the log-in in CrownPickScreens, while the
        // rival's name, level 8 and icon 7 come from the brief attached to the game.
        Assert.Equal(("小明", "6", "ts/3"), (host.ReadText(P("Card/Player1/Name")), host.ReadText(P("Card/Player1/Level/Value")), host.ReadSprite(P("Card/Player1/Head/Icon"))));
        Assert.Equal(("王小红", "8", "ts/7"), (host.ReadText(P("Card/Player2/Name")), host.ReadText(P("Card/Player2/Level/Value")), host.ReadSprite(P("Card/Player2/Head/Icon"))));
        // The left picture faces right on a win, the right one faces left on a loss.
        Assert.Equal((mySprite, theirSprite), (host.ReadSprite(P("Card/Player1/Finish/Picture")), host.ReadSprite(P("Card/Player2/Finish/Picture"))));
        Assert.Equal((myMirror, theirMirror), (MirrorOf(1), MirrorOf(2)));
        var play = host.Get(P("Buttons/PlayAgain"));
        Assert.True(play.GetComponent<Quiz.Engine.Button>()!.Interactable);
        Assert.Equal("zy/ty/1", host.ReadSprite(P("Buttons/PlayAgain")));
        Assert.Equal(new Quiz.Engine.Color(100 / 255f, 12 / 255f, 5 / 255f), host.Get(P("Buttons/PlayAgain/Label")).GetComponent<Quiz.Engine.Text>()!.Color);
        host.AssertNoErrors();
    }

    [Fact]
    public void Entering_again_draws_the_pictures_anew_without_keeping_a_mirror()
    {
        // The win leaves both pictures at scale -1, so the second entry, a loss, has a mirror to
        // undo. Without this first step the expected scale of 1 would prove nothing.
        OpenResult(CrownPickScreens.Finished(GameId, iWon: true));
        m_screens.Tap(P("TopBar/Close"));
        // The lost game has an id of its own, 78, so the model can hold both games and the second
        // bundle selects the new one.
        var lost = CrownPickScreens.Finished(GameId + 1, iWon: false);
        m_screens.AddGame(lost);
        m_screens.Open(Panel, ("GameId", GameId + 1));

        Assert.Equal((1f, 1f), (MirrorOf(1), MirrorOf(2)));
        Assert.Equal("你输了", m_screens.Host.ReadText(P("Banner/Status")));
    }

    [Fact]
    public void Without_a_matched_opponent_play_again_is_off_and_shows_its_disabled_look()
    {
        // Rival id 0 together with no brief makes the other side nobody, so the panel has neither
        // a role to challenge nor a name to show and falls back to the "RandomName" text.
        OpenResult(CrownPickScreens.Finished(GameId, iWon: true, rival: 0, withBrief: false));

        var host = m_screens.Host;
        Assert.False(host.Get(P("Buttons/PlayAgain")).GetComponent<Quiz.Engine.Button>()!.Interactable);
        Assert.Equal("js/new2", host.ReadSprite(P("Buttons/PlayAgain")));
        Assert.Equal(new Quiz.Engine.Color(187 / 255f, 187 / 255f, 187 / 255f), host.Get(P("Buttons/PlayAgain/Label")).GetComponent<Quiz.Engine.Text>()!.Color);
        Assert.Equal(m_screens.Text("RandomName"), host.ReadText(P("Card/Player2/Name")));
    }

    [Fact]
    public void Close_pops_the_result_then_tells_the_board_and_play_again_also_asks_for_a_game_with_the_opponent()
    {
        OpenResult(CrownPickScreens.Finished(GameId, iWon: false));

        m_screens.Tap(P("Buttons/PlayAgain"));

        var closed = Assert.Single(m_screens.Events, e => e.Name == "OnSettlePanelClose");
        // The journal records the top panel at the moment of the event. Finding the board there
        // proves that the result was popped before the event was raised, and the event carries no
        // arguments.
        Assert.Equal(("GamePlayPanel", 0), (closed.Top, closed.Args.Length));
        Assert.Equal(["GamePlayPanel"], m_screens.Stack);
        // The request's whole body is the rival's role id. The cast makes the expected element an
        // object, like those in the Sent list.
        Assert.Equal([(object?)CrownPickScreens.RivalId], StartWithRoleProbe.Sent);

        // The result is gone: its buttons do nothing more while it fades out.
        var view = m_screens.Host.Get(P("")).GetComponent<XSettlePanel>()!;
        // Calling the view's methods directly bypasses the buttons, so the view itself has to
        // ignore calls made after it was closed.
        view.OnStartGame();
        view.OnClose();
        Assert.Single(m_screens.Events, e => e.Name == "OnSettlePanelClose");
        Assert.Single(StartWithRoleProbe.Sent);
    }

    [Fact]
    public void Statistics_and_share_buttons_open_the_details_and_raise_the_finished_game_share()
    {
        OpenResult(CrownPickScreens.Finished(GameId, iWon: true));

        m_screens.Tap(P("Buttons/Share"));
        var share = Assert.Single(m_screens.Events, e => e.Name == "ShareContent");
        Assert.Equal([(object?)ShareType.ShareClassicOver, GameId], share.Args);

        m_screens.Tap(P("Buttons/Fraction"));
        Assert.Equal("FractionPanel", m_screens.Top);
        var bundle = m_screens.TopBundle;
        // OpenResult passed only GameId, so both role ids in this bundle must have been added by
        // the result panel.
        Assert.Equal((GameId, CrownPickScreens.MyId, CrownPickScreens.RivalId),
            (bundle.GetUint("GameId"), bundle.GetUint("RoleId"), bundle.GetUint("OppenId")));
        m_screens.Host.AssertNoErrors();
    }
}

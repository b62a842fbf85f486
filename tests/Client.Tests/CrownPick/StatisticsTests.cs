/*
 * Checks the two statistics panels, the detailed one and the one opened over the board, with a
 * single prepared game whose entries are deliberately incomplete. Game fills the per-role data, a
 * test stores it and opens a panel with the game and role ids, and Column reads one side's cells
 * in the order of the given row names. Expected arrays therefore line up with the row lists by
 * position. A further test measures the drawn text of the small labels against their row and icon.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.CrownPick;

public sealed class StatisticsTests : IDisposable
{
    private const uint GameId = 88;
    private readonly CrownPickScreens m_screens = new();

    public void Dispose() => m_screens.Dispose();

    /// <summary>
    /// The order matters: the expected arrays in the tests match these rows by index, with art last
    /// so that its missing entry is the sixth value.
    /// </summary>
    private static readonly string[] CategoryRows = ["geography", "science", "history", "sports", "entertainment", "art"];

    /// <summary>The player's entries leave out art and wrong; the rival sent only crowns.</summary>
    private GameListInfo Game()
    {
        var game = CrownPickScreens.Finished(GameId, iWon: true);
        var mine = game.ClassicInfo.Info1.GameData;
        mine[(uint)EGameType.QuestionTypeGeography] = 80;
        // A stored zero differs from a missing entry: science must show "0%", while art, which is
        // never set, must show a dash.
        mine[(uint)EGameType.QuestionTypeScience] = 0;
        mine[(uint)EGameType.QuestionTypeHistory] = 100;
        mine[(uint)EGameType.QuestionTypeSports] = 25;
        mine[(uint)EGameType.QuestionTypeEntertainment] = 50;
        mine[(uint)EGameType.StatisticsTypeCrown] = 3;
        mine[(uint)EGameType.StatisticsTypeCorrect] = 14;
        mine[(uint)EGameType.StatisticsTypeTotalQuestion] = 18;
        game.ClassicInfo.Info2.GameData[(uint)EGameType.StatisticsTypeCrown] = 0;
        return game;
    }

    /// <summary>
    /// Side 1 reads the cells named Value1 and side 2 those named Value2. The result has one text
    /// per row, in the order of the rows passed in.
    /// </summary>
    private string[] Column(string panel, int side, IEnumerable<string> rows) =>
        rows.Select(row => m_screens.Host.ReadText(m_screens.Path(panel, $"Card/Rows/{row}/Value{side}"))).ToArray();

    [Fact]
    public void The_details_show_shares_with_percent_counts_without_and_a_dash_for_every_entry_the_server_left_out()
    {
        m_screens.AddGame(Game());
        // RoleId decides whose numbers fill the first column and OppenId whose fill the second.
        m_screens.Open("FractionPanel", ("GameId", GameId), ("RoleId", CrownPickScreens.MyId), ("OppenId", CrownPickScreens.RivalId));

        string[] rows = [.. CategoryRows, "crown", "correct", "wrong", "answered"];
        // The dashes at the sixth and ninth places are art and wrong, the entries Game leaves out.
        // Wrong is not worked out from 18 answered and 14 correct, which would give 4.
        Assert.Equal(["80%", "0%", "100%", "25%", "50%", "-", "3", "14", "-", "18"], Column("FractionPanel", 1, rows));
        Assert.Equal(["-", "-", "-", "-", "-", "-", "0", "-", "-", "-"], Column("FractionPanel", 2, rows));

        m_screens.Tap(m_screens.Path("FractionPanel", "TopBar/Close"));
        var closed = Assert.Single(m_screens.Events, e => e.Name == "CloseFractionPanel");
        // No panel was opened beneath this one, so the test only requires that the details had
        // left the top when the event came.
        Assert.NotEqual("FractionPanel", closed.Top);
        Assert.False(m_screens.UI.IsOpen("FractionPanel"));
        m_screens.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData("correct")]
    [InlineData("wrong")]
    [InlineData("answered")]
    public void The_details_small_labels_sit_inside_their_row_stripe_below_their_icon(string row)
    {
        m_screens.AddGame(Game());
        m_screens.Open("FractionPanel", ("GameId", GameId), ("RoleId", CrownPickScreens.MyId), ("OppenId", CrownPickScreens.RivalId));

        var host = m_screens.Host;
        var stripe = host.Get(m_screens.Path("FractionPanel", $"Card/Rows/{row}")).RectTransform.WorldRect;
        var icon = host.Get(m_screens.Path("FractionPanel", $"Card/Rows/{row}/Icon")).RectTransform.WorldRect;
        var caption = host.Get(m_screens.Path("FractionPanel", $"Card/Rows/{row}/Caption")).GetComponent<Quiz.Engine.Text>()!;
        var layout = caption.Layout;
        // The ink measurements below use only the first line, so a caption that wrapped would go
        // partly unmeasured.
        Assert.Single(layout.Lines);
        var box = caption.RectTransform.WorldRect;
        var fonts = layout.Fonts;
        // Ink from the ascent above the baseline to the descent below it; y grows upwards in the world.
        var inkTop = box.Y + box.Height - (layout.Lines[0].Baseline - fonts.AscentEm * layout.FontSize);
        // Baselines count downwards from the box's top edge, so they are subtracted from it. For
        // example, with a box at Y 100 and height 40, baseline 30, font size 20, ascent 0.8 and
        // descent 0.2, the ink runs from 140 - (30 + 4) = 106 up to 140 - (30 - 16) = 126.
        var inkBottom = box.Y + box.Height - (layout.Lines[0].Baseline + fonts.DescentEm * layout.FontSize);
        var left = box.X + layout.Lines[0].X;
        var right = left + layout.Lines[0].Width;

        var where = $"'{caption.Content}' ink {left:0.0}..{right:0.0} x {inkBottom:0.0}..{inkTop:0.0}, stripe {stripe}";
        Assert.True(inkBottom >= stripe.Y && inkTop <= stripe.Y + stripe.Height, where);
        Assert.True(left >= stripe.X && right <= stripe.X + stripe.Width, where);
        // The icon's Y is its bottom edge, since Y grows upwards. The caption may overlap it by at
        // most half a unit.
        Assert.True(inkTop <= icon.Y + 0.5f, $"{where}, icon bottom {icon.Y:0.0}");
    }

    [Fact]
    public void The_board_statistics_show_the_category_and_crown_rows_and_keep_ids_an_entry_leaves_out()
    {
        m_screens.AddGame(Game());
        m_screens.Open("GamePlayPanel", ("GameId", GameId));
        m_screens.Open("StatisPanel", ("GameId", GameId), ("RoleId", CrownPickScreens.MyId), ("OppenId", CrownPickScreens.RivalId));

        string[] rows = [.. CategoryRows, "crown"];
        Assert.Equal(["80%", "0%", "100%", "25%", "50%", "-", "3"], Column("StatisPanel", 1, rows));
        // The board's version has no row for correct answers, even though the game data holds that
        // entry.
        Assert.False(m_screens.Host.Exists(m_screens.Path("StatisPanel", "Card/Rows/correct")));

        m_screens.Tap(m_screens.Path("StatisPanel", "TopBar/Back"));
        Assert.Equal(["GamePlayPanel"], m_screens.Stack);

        // Only the game id is given: the roles of the last entry stay, the columns swapped here.
        m_screens.Open("StatisPanel", ("RoleId", CrownPickScreens.RivalId), ("OppenId", CrownPickScreens.MyId));
        // This bundle leaves out GameId, so the panel must still use game 88 from its previous
        // entry. With the role ids swapped, the rival's 0 crowns move to the first column and the
        // player's 3 to the second.
        Assert.Equal("0", Column("StatisPanel", 1, ["crown"])[0]);
        Assert.Equal("3", Column("StatisPanel", 2, ["crown"])[0]);
    }
}

/*
 * Draws three panels of the question flow and checks them by counting pixels of a given colour
 * inside fixed rectangles. Each test hands Shoot an action that pushes its panel; Shoot prepares
 * the client first, runs the action, then steps the host before the picture is taken. The counts
 * depend on the layout and colours of the panels, so moving or recolouring a panel means changing
 * the numbers here.
 */
using Quiz.Engine;
using Quiz.Tests.Shared;
using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.AfterAnswer;

/// <summary>The question review, the feedback list and the free-text feedback, drawn at the window's size.</summary>
[Collection(ClientState.Name)]
public sealed class QuestionReviewScreenShotTests
{
    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_REVIEW_SHOTS";
    /// <summary>
    /// SetUpClient stores this game with this question, and the bundles must carry the same ids for
    /// a panel to find them.
    /// </summary>
    private const uint Game = 7;
    private const uint Question = 71;

    // Rows of the four options on the screen, top to bottom (pixels of the 750 x 1334 shot).
    private static readonly int[] OptionRows = [664, 788, 912, 1036];

    /// <summary>
    /// The last value is the row expected in gold. For -1 no row matches, so all four must stay
    /// light.
    /// </summary>
    [Theory]
    [InlineData("right", "达·芬奇", 0)]
    [InlineData("wrong", "毕加索", 2)]
    [InlineData("time-out", "", -1)]
    public void The_review_hooks_the_correct_option_and_colours_the_chosen_one(string name, string answer, int chosen)
    {
        var image = Shoot("review-" + name, () =>
        {
            var bundle = XBundle.Create();
            bundle.SetUint("GameId", Game);
            bundle.SetUint("QuestionId", Question);
            bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
            bundle.SetString("AnswerContent", answer);
            XGame.UIManager.Push(XViewProblemPanel.PanelName, bundle);
        });
        // Art's red band, the white question card with dark ink.
        Assert.True(Count(image, 0, 0, 750, 180, p => p.R > 180 && p.G < 110 && p.B < 110) > 60000, "the red head");
        // Counts dark pixels only: it proves that text is drawn, not which text.
        Assert.True(Count(image, 80, 260, 670, 500, p => p.R < 90 && p.G < 90 && p.B < 120) > 800, "the question text");
        for (int i = 0; i < 4; i++)
        {
            // The chosen option's gold back; the others stay light.
            var gold = Count(image, 100, OptionRows[i] - 30, 560, OptionRows[i] + 30, p => p.R > 200 && p.G > 150 && p.B < 110);
            // The rectangle holds 460 x 60 = 27,600 pixels. Counts from 2,000 to 8,000 fail for
            // either kind of row, so a half-coloured bar does not pass.
            Assert.True(i == chosen ? gold > 8000 : gold < 2000, $"option {i}: {gold} gold pixels");
            // The hook is green, only on the correct one.
            var hook = Count(image, 600, OptionRows[i] - 30, 680, OptionRows[i] + 30, p => p.G > 150 && p.R < 120 && p.B < 140);
            // Row 0 is expected in all three cases, since the hook follows the correct option and
            // not the pick.
            Assert.True(i == 0 ? hook > 300 : hook < 50, $"option {i}: {hook} hook pixels");
        }
    }

    [Fact]
    public void The_feedback_list_shows_seven_reasons_with_the_chosen_one_in_orange()
    {
        var image = Shoot("feedback-marked", () =>
        {
            var bundle = XBundle.Create();
            bundle.SetUint("QuestionId", Question);
            bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
            XGame.UIManager.Push(XDoubtReturnPanel.PanelName, bundle);
            // Sent after the push, so that the panel is open when the choice arrives. The index
            // counts from zero: 2 is the third row.
            XGame.SendEvent(XDoubtReturnPanel.CellSelectEvent, 2);
        });
        // The third row's title in orange, no other.
        for (int row = 0; row < 7; row++)
        {
            // Rows are 160 pixels apart, starting at 197. Row 2 starts at 517, so its title is
            // sought from 537 to 602.
            var top = 92 + 105 + row * 160;
            var orange = Count(image, 60, top + 20, 500, top + 85, p => p.R > 200 && p.G > 90 && p.G < 140 && p.B < 40);
            Assert.True(row == 2 ? orange > 500 : orange == 0, $"row {row}: {orange} orange pixels");
        }
        Assert.True(Count(image, 560, 0, 750, 92, p => p.G > 150 && p.R < 120) > 3000, "the submit button");
    }

    [Fact]
    public void The_free_text_panel_shows_its_input_and_what_is_left()
    {
        var image = Shoot("feedback-message", () =>
        {
            var bundle = XBundle.Create();
            bundle.SetUint("QuestionId", Question);
            bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
            XGame.UIManager.Push(XDoubtMessagePanel.PanelName, bundle);
            // The path must match the scene's object names; a renamed object ends the test with a
            // null reference, not a failed assertion.
            var input = XGame.Scene!.Find("Canvas/DoubtMessagePanel/Card/Input")!.GetComponent<InputField>()!;
            input.Text = "选项“梵高”和“凡高”是同一个人，请检查一下这道题的选项。";
        });
        Assert.True(Count(image, 80, 240, 670, 640, p => p.R < 90 && p.G < 90 && p.B < 120) > 800, "the typed text");
        // Looks for light blue pixels below the input; the number shown is not checked.
        Assert.True(Count(image, 450, 660, 660, 720, p => p.B > 150 && p.G > 130 && p.R < 150) > 100, "the counter");
    }

    /// <summary>
    /// The client is set up anew for each picture, before the panel is pushed, because the panel
    /// needs the stored game.
    /// </summary>
    private static ImageResult Shoot(string name, Action show) =>
        PanelShots.Shoot(KeepVariable, name, host =>
        {
            SetUpClient();
            show();
        }, host => host.Step(3));

    private static void SetUpClient()
    {
        PanelShots.SetUpClient(null, "ViewProblemPanel", "DoubtReturnPanel", "DoubtMessagePanel", "PromptBoxPanel");
        XGame.GetModel<XGameListModel>().Init([ArtGames.Classic(Game, ArtGames.MonaLisa(Question))]);
    }
}

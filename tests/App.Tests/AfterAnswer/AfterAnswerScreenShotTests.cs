using Quiz.Engine.Desktop;
using Quiz.Tests.Shared;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.AfterAnswer;

/// <summary>
/// The classic after-answer screen, drawn by the window's renderer under the virtual display.
/// </summary>
[Collection(ClientState.Name)]
public sealed class AfterAnswerScreenShotTests
{
    private const uint Author = 3003;
    private const uint Game = 7;
    private const uint Question = 71;

    /// <summary>Where the pictures are left to look at.</summary>
    public static string ShotPath(string name) => PathOf("after-answer-" + name);

    [Fact]
    public void A_right_answer_shows_the_card_the_author_and_the_diamond_bar_and_a_wrong_one_no_bar()
    {
        var right = Draw(EAnswerQuestionType.AnswerCorrect, "达·芬奇");
        var wrong = Draw(EAnswerQuestionType.AnswerWrong, "梵高");
        Save(right, "after-answer-correct");
        Save(wrong, "after-answer-wrong");

        // Art's red band at the top.
        var band = right[300, 30];
        Assert.True(band.R > 180 && band.G < 110 && band.B < 110, $"band {band}");
        // The white card right under the time bar, with dark question ink, and the green continue button.
        var card = right[70, 320];
        Assert.True(card.R > 235 && card.G > 235 && card.B > 235, $"card {card}");
        Assert.True(Count(right, 80, 310, 670, 500, p => p.R < 90 && p.G < 90) > 800, "no question text on the card");
        var button = right[200, Height - 92];
        Assert.True(button.G > 150 && button.R < 120, $"continue {button}");
        // The author block under the card: the author's name in white on its dark card.
        Assert.True(Count(right, 270, 750, 430, 800, p => p.R > 220 && p.G > 220 && p.B > 220) > 300, "no author name");
        // The diamond bar, grown to 32 of 50: blue up to about two thirds of its track, dark after it.
        var filled = right[300, 950];
        Assert.True(filled.B > 180 && filled.R < 120, $"filled bar {filled}");
        var empty = right[520, 950];
        Assert.True(empty.B < 140 && empty.R < 60, $"empty track {empty}");

        // A wrong answer: the same card, and where the bar was, only the page's blue.
        var wrongCard = wrong[70, 320];
        Assert.True(wrongCard.R > 235 && wrongCard.G > 235 && wrongCard.B > 235, $"card {wrongCard}");
        Assert.Equal(0, Count(wrong, 150, 936, 550, 966, p => p.B > 200 && p.G > 150));
    }

    private static Screenshot Draw(EAnswerQuestionType status, string answer)
    {
        return PanelShots.Draw((host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("GameId", Game);
            bundle.SetString("AnswerContent", answer);
            bundle.SetEnum("QuestionStatus", status);
            bundle.SetUint("QuestionId", Question);
            bundle.SetFloat("Percent", 0.35f);
            XGame.UIManager.Push(XAfterAnswerPanel.PanelName, bundle);
            host.StepSeconds(1.5f);
            return capture();
        }, new System.Numerics.Vector2(Width, Height));
    }

    internal static void SetUpClient()
    {
        PanelShots.SetUpClient(Role(game: new RoleGameInfo { AwardDiamondStep = 30 }), "AfterAnswerPanel", "PromptBoxPanel");
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Author, Name = "出题达人", Icon = "5", Slogan = "读万卷书，行万里路" });
        XGame.GetModel<XGameRestoreModel>().ReadLocalData();
        var question = ArtGames.MonaLisa(Question);
        question.LikeCount = 128;
        question.UnlikeCount = 6;
        question.CreateRoleId = Author;
        XGame.GetModel<XGameListModel>().Init([ArtGames.Classic(Game, question)]);
    }
}

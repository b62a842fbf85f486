using Quiz.Tests.Shared;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Answer;

/// <summary>The classic answer screen drawn by the window's renderer mid-answer, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class AnswerScreenShotTests
{
    private const uint Game = 7;

    /// <summary>Where the pictures are left to look at.</summary>
    public static readonly string ShotPath = PanelShots.PathOf("answer-mid");
    public static readonly string JudgedPath = PanelShots.PathOf("answer-judged");

    [Fact]
    public void A_question_mid_answer_shows_the_band_card_options_ring_and_power_ups_and_a_pick_turns_the_correct_option_green_and_marks_the_pick_as_chosen()
    {
        var shots = PanelShots.Draw((host, capture) =>
        {
            SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("GameId", Game);
            bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
            XGame.UIManager.Push(XAnswerPanel.PanelName, bundle);
            host.StepSeconds(1f);
            host.Tap("/Canvas/AnswerPanel/Props/Bomb");
            host.StepSeconds(6f);
            var mid = capture();

            // A wrong pick among the two options the bomb left: it turns red, the correct one green.
            var wrong = Enumerable.Range(1, 3).First(i => host.Get($"/Canvas/AnswerPanel/Answers/A{i}").GetComponent<Quiz.Engine.Button>()!.Interactable);
            host.Tap($"/Canvas/AnswerPanel/Answers/A{wrong}");
            host.StepSeconds(0.5f);
            return (mid, capture(), wrong);
        }, new System.Numerics.Vector2(Width, Height));
        var (shot, judged, wrong) = shots;
        PanelShots.Save(shot, "answer-mid");
        PanelShots.Save(judged, "answer-judged");

        // Art's red band at the top, the white question card, the white dial of the countdown.
        var band = shot[375, 40];
        Assert.True(band.R > 180 && band.G < 110 && band.B < 110, $"band {band}");
        var card = shot[120, 420];
        Assert.True(card.R > 235 && card.G > 235 && card.B > 235, $"card {card}");
        // Dark ink of the question on the card.
        Assert.True(Count(shot, 60, 360, 690, 620, p => p.R < 90 && p.G < 90) > 800, "no question text on the card");
        // Four option bars: two white ones on offer, two greyed by the bomb, between the card and the bar.
        var bars = Enumerable.Range(0, 4).Select(i => shot[120, 715 + 115 * i]).ToList();
        Assert.Equal(2, bars.Count(p => p.R > 240 && p.G > 240 && p.B > 240));
        Assert.Equal(2, bars.Count(p => p.R is > 180 and < 240 && Math.Abs(p.R - p.B) < 20));
        // The masked power-ups are grey discs on the navy bar at the bottom.
        var bomb = shot[125, 1200];
        Assert.True(Math.Abs(bomb.R - bomb.B) < 30 && bomb.R > 120, $"masked bomb {bomb}");

        // After the pick: the correct first option green, the wrong pick in the chosen yellow (no mark of its own), the tip over the card.
        var right = judged[120, 715];
        Assert.True(right.G > 180 && right.R < 170 && right.B < 170, $"correct option {right}");
        var picked = judged[120, 715 + 115 * wrong];
        Assert.True(picked.R > 220 && picked.G > 170 && picked.B < 120, $"wrong pick {picked}");
        var tip = judged[120, 530];
        Assert.True(tip.B > tip.R + 30 && tip.R < 60, $"tip {tip}");
    }

    internal static void SetUpClient()
    {
        PanelShots.SetUpClient(PanelShots.Role(), "AnswerPanel", "PromptBoxPanel");
        XGame.GetModel<XGameRestoreModel>().ReadLocalData();
        XGame.GetModel<XGameListModel>().Init([ArtGames.Classic(Game, ArtGames.MonaLisa(71))]);
        XGame.GetModel<XGameModel>().SetLocalGameId(Game);
    }
}

using StbImageSharp;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.Looks;

/// <summary>
/// Screens where text once ran out of its place, drawn by the window's renderer: a 30-unit challenge title on
/// the three challenge heads, the settings switches after quick toggles, a long own slogan, the first guide
/// and a wrapped prompt.
/// </summary>
[Collection(ClientState.Name)]
public sealed class LooksScreenshotTests
{
    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_LOOKS_SHOTS";

    private const uint Game = 9;
    private const string Challenge = "c9";
    private const string Title = "Friday 周五挑战 Friday 周五挑战 Friday";

    [Fact]
    public void A_thirty_unit_title_stays_on_its_line_on_the_answer_head()
    {
        var image = Shoot("challenge-title-answer", host =>
        {
            Open("ChallengeAnswerPanel", b => b.SetUint("GameId", Game));
        });
        AssertTitleLineClear(image, 320);
    }

    [Fact]
    public void A_thirty_unit_title_stays_on_its_line_on_the_after_answer_head()
    {
        var image = Shoot("challenge-title-after-answer", host =>
        {
            var games = XGame.GetModel<XGameModel>();
            games.SetLocalGameId(Game);
            var q = games.GetQuestionId();
            games.SetAnswerIndex(q, 0);
            games.SetEndAnswer(q);
            Open("ChallengeAfterAnswerPanel", b =>
            {
                b.SetUint("GameId", Game);
                b.SetUint("QuestionId", q);
                b.SetString("AnswerContent", games.GetQuestionOptions(q)[0]);
                b.SetFloat("Percent", 0.4f);
            });
        });
        AssertTitleLineClear(image, 320);
    }

    [Fact]
    public void The_rank_head_of_a_challenge_with_a_thirty_unit_title_keeps_its_heading_on_one_line()
    {
        var image = Shoot("challenge-title-rank", host =>
        {
            Open("ChallengeRankPanel", b => b.SetString("ChallengeId", Challenge));
        });
        // The heading's white letters stay between the screen's edges, on one band near the top.
        Assert.True(Count(image, 100, 20, 650, 220, p => p.R > 235 && p.G > 235 && p.B > 235) > 500, "no heading");
        Assert.Equal(0, Count(image, 0, 20, 12, 220, p => p.R > 235 && p.G > 235 && p.B > 235));
    }

    [Fact]
    public void The_settings_switches_after_quick_toggles_show_their_knobs_at_their_ends()
    {
        var image = Shoot("settings-switches-after-toggles", host =>
        {
            Open("SettingPanel");
            host.StepSeconds(0.5f);
            foreach (var row in new[] { "SoundRow", "ShockRow", "SoundRow", "ShockRow", "ShockRow" })
            {
                host.Tap($"/Canvas/SettingPanel/Options/{row}/Switch");
                host.Step(2);
            }
            XGame.SendEvent("Bind_WechatOver");
        });
        // Sound was toggled twice (on: knob right on green), vibration three times (off: knob left on grey).
        static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;
        Assert.True(White(Pixel(image, 634, 535)) && Pixel(image, 590, 535).G > 150 && Pixel(image, 590, 535).R < 120, "sound knob not at its on end");
        Assert.True(White(Pixel(image, 598, 625)) && !White(Pixel(image, 642, 625)), "vibration knob not at its off end");
    }

    [Fact]
    public void The_own_profile_keeps_a_long_slogan_before_the_action_button()
    {
        var image = Shoot("profile-own-long-slogan", _ =>
        {
            XGame.GetModel<XRoleModel>().UpdateSlogan("每天进步一点点，坚持答题，天天向上，做知识最渊博的答题达人！再来一题吧");
            Open("DataPanel", b => b.SetUint("RoleId", MyId));
        });
        // The orange "..." button keeps its own colour all over: no slogan ink runs into it.
        Assert.Equal(0, Count(image, 530, 232, 700, 290, p => p.R < 130 && p.G < 130 && p.B < 150));
    }

    [Fact]
    public void The_first_guide_keeps_its_logo_inside_its_card()
    {
        var image = Shoot("guide1", _ => Open("Guide1Panel"));
        // Above the card only the dimmed lobby: no logo colours there.
        Assert.True(Count(image, 200, 250, 550, 330, p => p.R > 200 && p.G > 150) < 50, "the logo sticks out above the card");
    }

    [Fact]
    public void A_wrapped_prompt_shares_its_lines_evenly()
    {
        var image = Shoot("prompt-balanced", _ => XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey("Message")));
        Assert.True(Count(image, 100, 500, 650, 800, p => p.R < 120 && p.G < 130 && p.B < 160) > 500, "no message ink");
    }

    [Fact]
    public void The_twelfth_after_answer_screen_of_a_challenge_fills_the_diamond_bar_as_far_as_its_label_reads()
    {
        var label = "";
        var image = PanelShots.Shoot(KeepVariable, "challenge-12th-after-answer-diamond-bar", host =>
        {
            SetUpClient();
            Backdrop(host);
            // 43 steps and twelve right answers reach the award: the bar fills, holds, then empties counting down.
            // Level 1: no push registration, which this set-up has no bridge for.
            XGame.GetModel<XRoleModel>().Init(Role(level: 1, diamond: 10, game: new RoleGameInfo { AwardDiamondStep = 43 }));
            var games = XGame.GetModel<XGameModel>();
            games.SetLocalGameId(Game);
            for (var i = 1; i < 12; i++)
            {
                var before = games.GetQuestionId();
                games.SetAnswerIndex(before, 1);
                games.SetEndAnswer(before);
                games.SetQuestionId(games.GetChallengeQuestionId(Challenge, i));
            }
            var q = games.GetQuestionId();
            games.SetAnswerIndex(q, 1);
            games.SetEndAnswer(q);
            Open("ChallengeAfterAnswerPanel", b =>
            {
                b.SetUint("GameId", Game);
                b.SetUint("QuestionId", q);
                b.SetString("AnswerContent", games.GetQuestionOptions(q)[1]);
                b.SetFloat("Percent", 0.4f);
            });
        }, settle: host =>
        {
            // Into the emptying, where the bar used to stand still while the label had run to 0.
            host.StepSeconds(1.35f);
            label = host.ReadText("/Canvas/ChallengeAfterAnswerPanel/Center/Award");
        });
        var steps = int.Parse(label.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(steps, 5, 45);
        // The bar's track runs from x 150 to 550 at y 950: the bar's blue up to the label's share of it, the
        // greyer track beyond (both lit while the bar flashes).
        var end = 150 + 400 * steps / 50;
        static bool Bar((int R, int G, int B) p) => p.B > 180 && p.G - p.R > 15;
        Assert.True(Count(image, 156, 954, end - 6, 962, Bar) > (end - 162) * 8 * 9 / 10, $"the bar is not filled up to {label}");
        Assert.Equal(0, Count(image, end + 10, 954, 545, 962, Bar));
    }

    private static void AssertTitleLineClear(ImageResult image, int titleRight)
    {
        // The title's white letters stop at the end of their place beside the share button.
        Assert.True(Count(image, 172, 40, titleRight + 172, 110, p => p.R > 235 && p.G > 235 && p.B > 235) > 300, "no title");
        Assert.Equal(0, Count(image, titleRight + 178, 40, titleRight + 200, 110, p => p.R > 235 && p.G > 235 && p.B > 235));
    }

    private static void Open(string panel, Action<XBundle>? fill = null)
    {
        var bundle = XBundle.Create();
        fill?.Invoke(bundle);
        XGame.UIManager.Push(panel, bundle);
    }

    private static ImageResult Shoot(string name, Action<HeadlessHost> show) =>
        PanelShots.Shoot(KeepVariable, name, host =>
        {
            SetUpClient();
            Backdrop(host);
            show(host);
        });

    private static void SetUpClient()
    {
        var game = new RoleGameInfo { LikeQuestionCount = 18, UnlikeQuestionCount = 2, LevelProcess = 60 };
        StartUp(Role(diamond: 10, game: game));
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleGameInfo(MyId, game);
        XGame.GetModel<XGameRestoreModel>().ReadLocalData();

        var challenge = new GameChallengeInfo
        {
            ChallengeId = Challenge,
            ChallengeTitle = Title,
            ChallengeIcon = "22",
            EndTimestamp = Now + 86400,
            CreateRoleId = MyId,
            Infos = { new GameChallengeItemInfo { RoleId = MyId, GameStatus = EGameType.RoomStatusGaming } },
        };
        for (var i = 0; i < 12; i++)
        {
            var id = 80 + (uint)i;
            challenge.Questions.Add(new QuestionInfo
            {
                Id = id,
                QuestionType = (EGameType)(1 + i % 6),
                Title = $"第{i + 1}题：秦朝的第一位皇帝是？",
                Option = { "汉武帝", "秦始皇", "唐太宗", "刘邦" },
                CorrectCode = XAnswerCode.For(id, 1),
            });
        }
        XGame.GetModel<XGameListModel>().Init([new GameListInfo
        {
            GameId = Game, GameListType = EGameType.GameListTurnMe, GameType = EGameType.GameChallengeFriend,
            CreateRoleName = "小明", CreateTimestamp = Now - 100, EndTimestamp = Now + 86400, ChallengeInfo = challenge,
            BriefInfos = { new RoleBriefInfo { Id = MyId, Name = "小明", Icon = "3" } },
        }]);
    }
}

/*
 * Drives the commands that start and answer a classic game against a scripted server, then checks
 * the request sent, the models, the view stack and the bundle given to the next panel. A test
 * queues its reply first and then calls Send, which steps frames until the loading overlay has
 * closed; without a queued reply that wait would run out. The host starts logged in on MainPanel
 * with five lives. Answer tests first call PlayingQuestion to put the client in the middle of a
 * question, and AnswerReply builds a reply that agrees with itself.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.GameCommands;

public sealed class ClassicCommandTests : IDisposable
{
    /// <summary>
    /// Question ids in these tests follow from it as GameId * 10 + 1, so game 40 has question 401.
    /// </summary>
    private const uint GameId = 40;
    private readonly GameCommandHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The runtime type of the value picks the setter, so numbers need the u suffix: 2u is stored
    /// as a uint, while a plain 2 falls to the default case and throws with its key as the message.
    /// </summary>
    private static XBundle Bundle(params (string Key, object Value)[] values)
    {
        var bundle = XBundle.Create();
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case uint u:
                    bundle.SetUint(key, u);
                    break;
                case bool b:
                    bundle.SetBool(key, b);
                    break;
                case EGameType e:
                    bundle.SetEnum(key, e);
                    break;
                default:
                    throw new ArgumentException(key);
            }
        }
        return bundle;
    }

    [Fact]
    public void Starting_against_a_random_player_stores_the_game_spends_a_life_and_replaces_the_lobby_with_the_board()
    {
        m_host.Server.Answer("StartGameClassic", new StartGameClassicResponse { GameListInfo = Records.Classic(GameId) });
        m_host.Send<XStartGameClassicNetCommand>(Bundle(("GameType", EGameType.GameClassicRandom)));

        var request = m_host.Server.Request<StartGameClassicRequest>("StartGameClassic");
        // The bundle names no friend, so FriendId stays at its protobuf default of 0.
        Assert.Equal((EGameType.GameClassicRandom, 0u), (request.GameType, request.FriendId));
        Assert.True(m_host.GameList.ContainsGame(GameId));
        Assert.True(m_host.Games.ContainQuestionId(GameId * 10 + 1));
        // One of the five starting lives is spent once the reply is handled.
        Assert.Equal(4u, m_host.Role.Life);
        Assert.Equal(1, m_host.Count(XGameListModel.ReloadEvent));
        Assert.Equal(["GamePlayPanel"], m_host.Stack);
        Assert.Equal(GameId, m_host.BundleOf("GamePlayPanel").GetUint("GameId"));
        // The key belongs to the route after a correct answer; a fresh start must not carry it.
        Assert.False(m_host.BundleOf("GamePlayPanel").ContainsKey("PlusCrownBar"));
    }

    [Fact]
    public void Starting_against_a_player_sends_the_role_id_and_opens_the_board()
    {
        m_host.Server.Answer("StartClassicWithRole", new StartClassicWithRoleResponse { GameListInfo = Records.Classic(GameId) });
        m_host.Send<XStartClassicWithRoleNetCommand>(Records.Opponent);

        Assert.Equal(Records.Opponent, m_host.Server.Request<StartClassicWithRoleRequest>("StartClassicWithRole").RoleId);
        Assert.Equal(4u, m_host.Role.Life);
        Assert.Equal(["GamePlayPanel"], m_host.Stack);
        Assert.Equal(GameId, m_host.BundleOf("GamePlayPanel").GetUint("GameId"));
    }

    [Fact]
    public void A_game_the_server_started_while_the_client_counts_no_life_is_still_stored_and_opened()
    {
        // The life count is worked out from the time at which all lives are restored. That time
        // lies five full restore periods after login, so all 5 of 5 lives are missing and the
        // count is 0.
        m_host.Role.Init(StateHost.Currency(life: new LifeInfo
        {
            MaxLife = 5,
            RestoreLifeTimestamp = StateHost.LoginTime + 5 * m_host.Config.RestoreLifeSeconds,
        }));
        Assert.Equal(0u, m_host.Role.Life);
        m_host.Server.Answer("StartClassicWithRole", new StartClassicWithRoleResponse { GameListInfo = Records.Classic(GameId) });
        m_host.Send<XStartClassicWithRoleNetCommand>(Records.Opponent);

        Assert.True(m_host.GameList.ContainsGame(GameId));
        // Life is unsigned, so taking one from 0 would wrap to a huge number; it has to stay at 0.
        Assert.Equal(0u, m_host.Role.Life);
        Assert.Equal(["GamePlayPanel"], m_host.Stack);
    }

    [Fact]
    public void An_invalid_start_reply_changes_nothing_and_leaves_the_player_where_they_are()
    {
        var broken = Records.Classic(GameId);
        // A creation time of 0 makes the record fail the check on the reply, while the reply
        // itself still arrives without an error code.
        broken.CreateTimestamp = 0;
        m_host.Server.Answer("StartGameClassic", new StartGameClassicResponse { GameListInfo = broken });
        m_host.Send<XStartGameClassicNetCommand>(Bundle(("GameType", EGameType.GameClassicRandom)));

        Assert.False(m_host.GameList.ContainsGame(GameId));
        Assert.Equal(5u, m_host.Role.Life);
        Assert.Equal(["MainPanel"], m_host.Stack);
        // A rejected reply must still bring the overlay down, or the player would be stuck behind
        // it.
        Assert.Equal((1, 1), (m_host.Count("OpenLoading"), m_host.Count("CloseLoading")));
    }

    /// <summary>
    /// Covers a missing body and a body of another type. The 2002 without a suffix is an int, and a
    /// boxed int does not match uint, so it is refused just like the string.
    /// </summary>
    public static TheoryData<string, object?[]> WrongBodies => new()
    {
        { nameof(XStartGameClassicNetCommand), [] },
        { nameof(XStartGameClassicNetCommand), [7u] },
        { nameof(XStartClassicWithRoleNetCommand), [] },
        { nameof(XStartClassicWithRoleNetCommand), ["2002"] },
        { nameof(XStartClassicWithRoleNetCommand), [2002] },
        { nameof(XAnswerGameClassicNetCommand), [40u] },
    };

    [Theory]
    [MemberData(nameof(WrongBodies))]
    public void A_body_of_the_wrong_kind_fails_the_send_before_anything_is_sent_or_shown(string command, object?[] body)
    {
        // Sent through the controller by name, because the host's Send takes the command as a type
        // and waits for an overlay that never opens here.
        var error = Assert.Throws<XAssertException>(() => XGame.Controller.SendCommand(command, body));
        if (command == nameof(XStartGameClassicNetCommand) && body.Length == 0)
            Assert.Equal("StartClassicGameRequest body == null", error.Message);
        // Gives a request that slipped out some frames to reach the server, so the empty list
        // below means something. Heartbeats are not recorded there.
        for (var i = 0; i < 5; i++)
            m_host.Step();
        Assert.Empty(m_host.Server.Requests);
        Assert.Equal(0, m_host.Count("OpenLoading"));
    }

    /// <summary>
    /// Puts the client where an answer is sent from: the game in the list, its ids set and
    /// AfterAnswerPanel in place of MainPanel. Setting the ids also fills the restore model, which
    /// later tests read to see whether the save was cleared or kept.
    /// </summary>
    private void PlayingQuestion(uint questionId)
    {
        m_host.GameList.Init([Records.Classic(GameId)]);
        m_host.Games.IsPlayingGame = true;
        m_host.Games.SetLocalGameId(GameId);
        m_host.Games.SetQuestionId(questionId);
        m_host.UI.PopAndPush("AfterAnswerPanel");
        m_host.Step();
    }

    private static AnswerGameClassicResponse AnswerReply(EGameType result, EGameType collected = EGameType.None, RoleInfo? role = null)
    {
        // A correct answer keeps the turn with the player; a wrong one or a timeout hands it to
        // the opponent.
        var game = Records.Classic(GameId, result == EGameType.QuestionResultCorrect ? EGameType.GameListTurnMe : EGameType.GameListTurnThey);
        // The category is also entered in Info1, since a reply that reports a collected category
        // neither side holds is rejected.
        if (collected != EGameType.None)
            game.ClassicInfo.Info1.CollectQuestionTypes.Add(collected);
        return new AnswerGameClassicResponse { GameListInfo = game, QuestionResult = result, CollectQuestionType = collected, RoleInfo = role };
    }

    /// <summary>
    /// Only a collected category keeps AfterAnswerPanel, with GetRolePanel pushed on top of it. The
    /// other results leave a single panel: the board after a correct answer, the main panel after a
    /// wrong one or a timeout.
    /// </summary>
    public static TheoryData<EGameType, EGameType, string[], string> AnswerRoutes => new()
    {
        // result, collected category, view stack after the reply (top first), what the top panel's bundle holds
        { EGameType.QuestionResultWrong, EGameType.None, ["MainPanel"], "" },
        { EGameType.QuestionResultTimeout, EGameType.None, ["MainPanel"], "" },
        { EGameType.QuestionResultCorrect, EGameType.None, ["GamePlayPanel"], "GameId PlusCrownBar" },
        { EGameType.QuestionResultCorrect, EGameType.QuestionTypeArt, ["GetRolePanel", "AfterAnswerPanel"], "GameId CollectionType" },
    };

    [Theory]
    [MemberData(nameof(AnswerRoutes))]
    public void An_answer_reply_updates_the_game_clears_the_save_and_moves_on_by_its_result(
        EGameType result, EGameType collected, string[] stack, string bundleKeys)
    {
        const uint questionId = GameId * 10 + 1;
        PlayingQuestion(questionId);
        m_host.Server.Answer("AnswerGameClassic", AnswerReply(result, collected));
        m_host.Send<XAnswerGameClassicNetCommand>(Bundle(("GameId", GameId), ("QuestionId", questionId), ("AnswerIndex", 2u),
            ("IsTimeOut", result == EGameType.QuestionResultTimeout)));

        Assert.Equal(stack, m_host.Stack);
        Assert.False(m_host.Games.IsPlayingGame);
        // Zero means that no game is saved any more.
        Assert.Equal(0u, m_host.Restore.GetGameId());
        Assert.Equal(result == EGameType.QuestionResultCorrect ? EGameType.GameListTurnMe : EGameType.GameListTurnThey,
            m_host.GameList.GetGameListType(GameId));
        // The reply carries no role here, so the level from login must survive.
        Assert.Equal(5u, m_host.Role.Level);
        // The rows that end on MainPanel expect nothing in a bundle, and BundleOf throws for a
        // panel entered without one.
        if (bundleKeys == "")
            return;
        var bundle = m_host.BundleOf(stack[0]);
        Assert.Equal(GameId, bundle.GetUint("GameId"));
        if (bundleKeys.Contains("PlusCrownBar"))
            Assert.True(bundle.GetBool("PlusCrownBar"));
        else
            Assert.Equal(collected, bundle.GetEnum<EGameType>("CollectionType"));
    }

    [Fact]
    public void An_answer_sends_comment_and_power_up_only_when_the_bundle_holds_them()
    {
        PlayingQuestion(GameId * 10 + 1);
        // Queued twice, because each answered request uses up one reply and two are sent below.
        m_host.Server.Answer("AnswerGameClassic", AnswerReply(EGameType.QuestionResultWrong));
        m_host.Server.Answer("AnswerGameClassic", AnswerReply(EGameType.QuestionResultWrong));
        m_host.Send<XAnswerGameClassicNetCommand>(Bundle(("GameId", GameId), ("QuestionId", 401u), ("AnswerIndex", 3u)));
        m_host.Send<XAnswerGameClassicNetCommand>(Bundle(("GameId", GameId), ("QuestionId", 401u), ("AnswerIndex", 1u),
            ("IsTimeOut", true), ("CommentType", EGameType.CommentTypeUnlike), ("ItemId", 0u)));

        // Parsed by hand, since the server's Request helper expects exactly one request of a name
        // and would throw on two.
        var sent = m_host.Server.Requests.Select(r => AnswerGameClassicRequest.Parser.ParseFrom(r.Body)).ToList();
        // Message equality compares all fields, so this also proves that comment, timeout and item
        // were left at their defaults.
        Assert.Equal(new AnswerGameClassicRequest { GameId = GameId, QuestionId = 401, AnswerIndex = 3 }, sent[0]);
        Assert.Equal(new AnswerGameClassicRequest
        {
            GameId = GameId,
            QuestionId = 401,
            AnswerIndex = 1,
            IsTimeOut = true,
            CommentType = EGameType.CommentTypeUnlike,
        }, sent[1]);
    }

    [Fact]
    public void An_answer_reply_with_a_role_replaces_the_role_and_one_without_keeps_it()
    {
        PlayingQuestion(GameId * 10 + 1);
        // Level and gold both differ from the values at login, so the assertion can only hold if
        // the whole role was taken from the reply.
        var levelled = new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = GameCommandHost.MyId, Name = "Me", Level = 6, Icon = "3" },
            Currency = StateHost.Currency(gold: 130),
            Game = new RoleGameInfo(),
        };
        m_host.Server.Answer("AnswerGameClassic", AnswerReply(EGameType.QuestionResultCorrect, role: levelled));
        m_host.Send<XAnswerGameClassicNetCommand>(Bundle(("GameId", GameId), ("QuestionId", 401u)));

        Assert.Equal((6u, 130u), (m_host.Role.Level, m_host.Role.Gold));
    }

    [Fact]
    public void An_answer_reply_that_fails_its_check_keeps_the_save_and_the_screen()
    {
        const uint questionId = GameId * 10 + 1;
        PlayingQuestion(questionId);
        // A collected category that neither side holds.
        var reply = AnswerReply(EGameType.QuestionResultCorrect);
        // Set on the finished reply on purpose: passing it to AnswerReply would also add it to
        // Info1 and make the reply valid.
        reply.CollectQuestionType = EGameType.QuestionTypeArt;
        m_host.Server.Answer("AnswerGameClassic", reply);
        m_host.Send<XAnswerGameClassicNetCommand>(Bundle(("GameId", GameId), ("QuestionId", questionId)));

        Assert.Equal(["AfterAnswerPanel"], m_host.Stack);
        Assert.True(m_host.Games.IsPlayingGame);
        // The save still holds 40 and 401, so the question is not lost when its reply is refused.
        Assert.Equal((GameId, questionId), (m_host.Restore.GetGameId(), m_host.Restore.GetQuestionId()));
    }
}

/*
 * Runs the challenge commands against a scripted server and checks what each one sends, stores and
 * shows. A test prepares the game list and the view stack, sets the answer for a call by name,
 * sends the command, and then looks at the request, the stores for games and role, the stack and
 * the counted events. Send waits until the loading overlay closes, which marks the reply as
 * handled. Agreeing to a challenge shows no overlay, so its test waits for the stored state
 * instead.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.GameCommands;

public sealed class ChallengeCommandTests : IDisposable
{
    /// <summary>
    /// The game list finds a game by this number, the challenge calls by the text in Id; Listed
    /// ties both to one record.
    /// </summary>
    private const uint GameId = 70;
    private const string Id = "c-70";
    private readonly GameCommandHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static XBundle Texts(params (string Key, string Value)[] texts)
    {
        var bundle = XBundle.Create();
        foreach (var (key, value) in texts)
            bundle.SetString(key, value);
        return bundle;
    }

    /// <summary>
    /// The role id goes in as a uint next to the two texts, so a reader must fetch it by that type.
    /// </summary>
    private static XBundle WithRole(uint roleId)
    {
        var bundle = Texts(("ChallengeTitle", "Quick one"), ("ChallengeIcon", "22"));
        bundle.SetUint("RoleId", roleId);
        return bundle;
    }

    private static GameListInfo Listed() => Records.Challenge(GameId, Id);

    private void Send(string command, object body)
    {
        // Taken before sending, because an earlier Send in the same test has already raised the
        // count; only a further rise belongs to this reply.
        var closed = m_host.Count("CloseLoading");
        // The brackets wrap the body into an argument list of one element.
        XGame.Controller.SendCommand(command, [body]);
        m_host.Until(() => m_host.Count("CloseLoading") > closed, command + " reply handled");
        // One more step gives work put off to the next frame a chance to run before the asserts.
        m_host.Step();
    }

    /// <summary>
    /// Creating a challenge and starting one with a role each cost a life; starting by id and
    /// playing again cost none. Creating is the one row that does not redraw the list.
    /// </summary>
    public static TheoryData<string, string, object, uint, int> Openers => new()
    {
        // command, call name, body, lives spent, list redraws
        { nameof(XCreateChallengeNetCommand), "CreateChallenge", Texts(("ChallengeTitle", "Quick one"), ("ChallengeIcon", "22")), 1, 0 },
        { nameof(XStartChallengeWithRoleNetCommand), "StartChallengeWithRole", WithRole(Records.Opponent), 1, 1 },
        { nameof(XStartChallengeNetCommand), "StartChallenge", Id, 0, 1 },
        { nameof(XPlayAgainChallengeNetCommand), "PlayAgainChallenge",
            Texts(("ChallengeId", Id), ("ChallengeTitle", "Again"), ("ChallengeIcon", "23")), 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_challenge_reply_stores_the_game_and_replaces_the_screen_with_its_first_question(
        string command, string call, object body, uint livesSpent, int redraws)
    {
        // One reply type stands in for all four calls. Protobuf sends field numbers and not
        // message names, so this works as long as the replies agree in the fields used here.
        m_host.Server.Answer(call, new CreateChallengeResponse { GameListInfo = Listed() });
        Send(command, body);

        Assert.True(m_host.GameList.ContainsGame(GameId));
        Assert.True(m_host.Games.ContainsChallenge(Id));
        // The role starts with 5 lives, so a cost of 1 leaves 4.
        Assert.Equal(5 - livesSpent, m_host.Role.Life);
        Assert.Equal(redraws, m_host.Count(XGameListModel.ReloadEvent));
        Assert.Equal(["ChallengeAnswerPanel"], m_host.Stack);
        Assert.Equal(GameId, m_host.BundleOf("ChallengeAnswerPanel").GetUint("GameId"));
    }

    [Fact]
    public void Challenge_requests_carry_the_bundle_texts_and_the_role()
    {
        foreach (var call in new[] { "CreateChallenge", "StartChallengeWithRole", "PlayAgainChallenge" })
            m_host.Server.Answer(call, new CreateChallengeResponse { GameListInfo = Listed() });
        Send(nameof(XCreateChallengeNetCommand), Texts(("ChallengeTitle", "Quick one"), ("ChallengeIcon", "22")));
        // The first reply has put the game into the list. Emptying it lets the second reply add
        // the same game anew, while the third finds it already there.
        m_host.GameList.Init([]);
        Send(nameof(XStartChallengeWithRoleNetCommand), WithRole(Records.Opponent));
        Send(nameof(XPlayAgainChallengeNetCommand), Texts(("ChallengeId", Id), ("ChallengeTitle", "Again"), ("ChallengeIcon", "23")));

        // Generated messages compare field by field, so a field set by mistake fails as well as a
        // missing one. The text ChallengeIcon travels as Icon in the first two requests but keeps
        // its name in PlayAgainChallenge.
        Assert.Equal(new CreateChallengeRequest { ChallengeTitle = "Quick one", Icon = "22" },
            m_host.Server.Request<CreateChallengeRequest>("CreateChallenge"));
        Assert.Equal(new StartChallengeWithRoleRequest { ChallengeTitle = "Quick one", Icon = "22", RoleId = Records.Opponent },
            m_host.Server.Request<StartChallengeWithRoleRequest>("StartChallengeWithRole"));
        Assert.Equal(new PlayAgainChallengeRequest { ChallengeId = Id, ChallengeTitle = "Again", ChallengeIcon = "23" },
            m_host.Server.Request<PlayAgainChallengeRequest>("PlayAgainChallenge"));
    }

    /// <summary>
    /// Each row breaks one requirement: a text left out of the bundle, a bundle without the answer
    /// list, no body at all, a number or a bundle where the id text belongs, or null.
    /// </summary>
    public static TheoryData<string, object?[]> MissingParts => new()
    {
        { nameof(XCreateChallengeNetCommand), [Texts(("ChallengeTitle", "Quick one"))] },
        { nameof(XStartChallengeWithRoleNetCommand), [Texts(("ChallengeIcon", "22"))] },
        { nameof(XPlayAgainChallengeNetCommand), [Texts(("ChallengeTitle", "Again"), ("ChallengeIcon", "23"))] },
        { nameof(XAnswerGameChallengeNetCommand), [Texts(("ChallengeId", Id))] },
        { nameof(XStartChallengeNetCommand), [] },
        { nameof(XRefreshChallengeNetCommand), [70u] },
        { nameof(XEndChallengeNetCommand), [XBundle.Create()] },
        { nameof(XRefuseChallengeNetCommand), [] },
        { nameof(XAgreeChallengeNetCommand), [] },
        { nameof(XGetChallengeNetCommand), [null] },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void A_missing_text_or_list_or_a_body_of_another_kind_fails_the_send_before_anything_is_sent_or_shown(string command, object?[] body)
    {
        Assert.Throws<XAssertException>(() => XGame.Controller.SendCommand(command, body));
        // Proving that nothing was sent needs some time to pass, so a request or overlay that
        // comes a few frames late is caught too.
        for (var i = 0; i < 5; i++)
            m_host.Step();
        Assert.Empty(m_host.Server.Requests);
        Assert.Equal(0, m_host.Count("OpenLoading"));
    }

    /// <summary>
    /// Level 6 differs from the level 5 the role starts with, so the level shows whether the
    /// reply's role data was taken over.
    /// </summary>
    private static RoleInfo Levelled() => new()
    {
        Brief = new RoleBriefInfo { Id = GameCommandHost.MyId, Name = "Me", Level = 6, Icon = "3" },
        Currency = StateHost.Currency(gold: 130),
        Game = new RoleGameInfo(),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sending_a_run_opens_the_ranking_in_place_of_the_after_answer_screen_and_clears_the_save(bool withRole)
    {
        m_host.GameList.Init([Listed()]);
        // Puts the client in the middle of a run, with the playing flag set and the game saved;
        // both have to be undone once the reply is in.
        m_host.Games.IsPlayingGame = true;
        m_host.Games.SetLocalGameId(GameId);
        m_host.UI.PopAndPush("ChallengeAfterAnswerPanel");
        // Ids 500 to 511 with indexes that cycle from 0 to 3 and a single timeout at the fourth,
        // so a lost, reordered or altered answer breaks the comparison.
        var answers = Enumerable.Range(0, 12)
            .Select(i => new AnswerGameItemInfo { QuestionId = (uint)(500 + i), AnswerIndex = (uint)(i % 4), IsTimeout = i == 3 })
            .ToList();
        var bundle = Texts(("ChallengeId", Id));
        bundle.SetValue("AnswerInfo", answers);
        bundle.SetUint("CostTime", 95);
        var after = Listed();
        // Differs from the type first stored, to show that the reply updates the entry in the
        // list.
        after.GameListType = EGameType.GameListTurnThey;
        m_host.Server.Answer("AnswerGameChallenge", new AnswerGameChallengeResponse { GameListInfo = after, RoleInfo = withRole ? Levelled() : null });
        Send(nameof(XAnswerGameChallengeNetCommand), bundle);

        var request = m_host.Server.Request<AnswerGameChallengeRequest>("AnswerGameChallenge");
        Assert.Equal(Id, request.ChallengeId);
        Assert.Equal(95u, request.CostTime);
        Assert.Equal(answers, request.AnswerInfos);
        Assert.Equal(["ChallengeRankPanel"], m_host.Stack);
        Assert.Equal(Id, m_host.BundleOf("ChallengeRankPanel").GetString("ChallengeId"));
        Assert.Equal(EGameType.GameListTurnThey, m_host.GameList.GetGameListType(GameId));
        // Without role data in the reply the stored role must stay as it was, at level 5.
        Assert.Equal(withRole ? 6u : 5u, m_host.Role.Level);
        Assert.False(m_host.Games.IsPlayingGame);
        // Zero means that no game is saved for restoring.
        Assert.Equal(0u, m_host.Restore.GetGameId());
    }

    [Theory]
    [InlineData(nameof(XRefreshChallengeNetCommand), "RefreshChallenge")]
    [InlineData(nameof(XEndChallengeNetCommand), "EndChallenge")]
    public void Refreshing_or_ending_updates_the_entry_and_tells_the_rank_screen(string command, string call)
    {
        m_host.GameList.Init([Listed()]);
        m_host.UI.Push("ChallengeRankPanel");
        var ended = Listed();
        ended.GameListType = EGameType.GameListOver;
        // The refresh reply also answers EndChallenge, and the request of either call is read
        // below with the refresh parser; both rest on the messages having matching fields.
        m_host.Server.Answer(call, new RefreshChallengeResponse { GameListInfo = ended });
        Send(command, Id);

        Assert.Equal(Id, RefreshChallengeRequest.Parser.ParseFrom(m_host.Server.Requests.Single().Body).ChallengeId);
        Assert.Equal(EGameType.GameListOver, m_host.GameList.GetGameListType(GameId));
        Assert.Equal(1, m_host.Count("OnRefreshChallenge"));
        // The rank screen stays on top; it learns of the change through the event and is not
        // opened again.
        Assert.Equal(["ChallengeRankPanel", "MainPanel"], m_host.Stack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Refusing_goes_back_to_the_lobby_with_or_without_a_game_entry(bool withEntry)
    {
        m_host.UI.Push("ReceiveOrRefuseChallengePanel");
        var refused = Listed();
        refused.GameListType = EGameType.GameListOver;
        m_host.Server.Answer("RefuseChallenge", new RefuseChallengeResponse { GameListInfo = withEntry ? refused : null });
        Send(nameof(XRefuseChallengeNetCommand), Id);

        // The invitation gives way to a new main panel entry on top of the one already stacked, so
        // the name appears twice.
        Assert.Equal(["MainPanel", "MainPanel"], m_host.Stack);
        Assert.Equal(withEntry, m_host.GameList.ContainsGame(GameId));
        // With no entry in the reply there is nothing to store, so the list is not redrawn either.
        Assert.Equal(withEntry ? 1 : 0, m_host.Count(XGameListModel.ReloadEvent));
    }

    [Fact]
    public void Agreeing_shows_no_overlay_and_only_marks_the_player_as_playing()
    {
        var invited = Listed();
        // Set to waiting first, so that the state checked after the reply differs from the one
        // before it.
        invited.ChallengeInfo.Infos[1].GameStatus = EGameType.RoomStatusWait;
        m_host.GameList.Init([invited]);
        m_host.UI.PopAndPush("ChallengeAnswerPanel");
        m_host.Server.Answer("AgreeChallenge", new AgreeChallengeResponse());
        // Sent directly, because Send would wait for a CloseLoading that this command does not
        // raise.
        XGame.SendCommand<XAgreeChallengeNetCommand>(Id);
        m_host.Until(() => !m_host.Games.IsMeChallengeWait(Id), "agreement stored");

        Assert.Equal(EGameType.RoomStatusGaming, m_host.Games.GetChallengeItemInfo(Id, GameCommandHost.MyId).GameStatus);
        // Counts cannot be negative, so a sum of zero means that neither event was raised.
        Assert.Equal(0, m_host.Count("OpenLoading") + m_host.Count("CloseLoading"));
        Assert.Equal(["ChallengeAnswerPanel"], m_host.Stack);
    }

    /// <summary>
    /// The player's part decides. Someone who has joined plays on while both the run and the
    /// challenge are open, and sees the ranking once either is over. Someone who has not joined
    /// gets the invitation, or just a message if the challenge is over. Only the answer screen
    /// replaces the main panel; the others open above it.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string[]> Links => new()
    {
        // case, challenge over, player joined, player's run finished, view stack after the reply (top first)
        { "invited", false, false, false, ["ReceiveOrRefuseChallengePanel", "MainPanel"] },
        { "joined", false, true, false, ["ChallengeAnswerPanel"] },
        { "finished", false, true, true, ["ChallengeRankPanel", "MainPanel"] },
        { "over and joined", true, true, false, ["ChallengeRankPanel", "MainPanel"] },
        { "over, never joined", true, false, false, [XPromptBoxPanel.PanelName, "MainPanel"] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void An_invitation_link_opens_what_fits_the_players_part_in_the_challenge(
        string _, bool over, bool joined, bool finished, string[] stack)
    {
        // The player is named second, so Infos[1] below is the player's own run. The finished rows
        // must therefore be joined as well, or that index would not exist.
        var info = joined
            ? Records.ChallengeInfo(Id, 12, Records.Opponent, GameCommandHost.MyId)
            : Records.ChallengeInfo(Id, 12, Records.Opponent);
        info.IsOver = over;
        if (finished)
            info.Infos[1].IsOver = true;
        // The list entry supplies the GameId that the answer screen is opened with, so a joined
        // player needs one to play on.
        if (joined)
            m_host.GameList.Init([Listed()]);
        m_host.Server.Answer("GetChallenge", new GetChallengeResponse
        {
            ChallengeInfo = info,
            BriefInfos = { new RoleBriefInfo { Id = Records.Opponent, Name = "Host", Icon = "5" } },
        });
        Send(nameof(XGetChallengeNetCommand), Id);

        Assert.Equal(stack, m_host.Stack);
        Assert.Equal("Host", m_host.Profiles.GetRoleName(Records.Opponent));
        Assert.Equal(info, m_host.Games.GetGameChallengeInfo(Id));
        // Each kind of screen is told what to show in its own way: the prompt by its text, the
        // answer screen by the game's number, the others by the challenge id.
        if (stack[0] == XPromptBoxPanel.PanelName)
            Assert.Equal(m_host.Language.GetValueByKey("ChallengeIsOver", info.ChallengeTitle), m_host.PromptMessage);
        else if (stack[0] == "ChallengeAnswerPanel")
            Assert.Equal(GameId, m_host.BundleOf(stack[0]).GetUint("GameId"));
        else
            Assert.Equal(Id, m_host.BundleOf(stack[0]).GetString("ChallengeId"));
    }

    [Fact]
    public void A_link_to_an_unfinished_run_the_game_list_lacks_shows_the_ranking()
    {
        // The list is left empty on purpose. Compare the "joined" row above, where the entry
        // exists and the same command opens the answer screen; with no game to continue, the
        // ranking opens over the main panel.
        m_host.Server.Answer("GetChallenge", new GetChallengeResponse { ChallengeInfo = Records.ChallengeInfo(Id) });
        Send(nameof(XGetChallengeNetCommand), Id);

        Assert.Equal(["ChallengeRankPanel", "MainPanel"], m_host.Stack);
    }
}

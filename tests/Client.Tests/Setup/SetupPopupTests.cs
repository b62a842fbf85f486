/*
 * Pushes a set-up panel over the lobby with a filled bundle, taps its buttons and checks which
 * command is recorded, with what body, and which panels remain on the stack. The constructor
 * registers recorders on the static controller and logs one game event beside the sounds, so tests
 * can check order as well. OnlySent and SentBundle read the recorded commands and fail unless
 * exactly one was sent. Tests that need a stored challenge fill GameList before the panel opens.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.Setup;

/// <summary>
/// The three set-up pop-ups over the lobby, with their server commands recorded instead of sent.
/// </summary>
public sealed class SetupPopupTests : IDisposable
{
    /// <summary>
    /// Scene paths of the cards inside the three panels. They resolve only while the panel exists,
    /// so a test opens the panel before using one.
    /// </summary>
    private const string Mode = "/Canvas/PromptGameModePanel/Card";
    private const string Naming = "/Canvas/NameChallengePanel/Card";
    private const string Invite = "/Canvas/ReceiveOrRefuseChallengePanel/Card";
    /// <summary>
    /// An arbitrary role id for the other player. One test also uses Friend + 1 to tell a later
    /// opening from an earlier one.
    /// </summary>
    private const uint Friend = 7001;

    private readonly LobbyScreen m_lobby = new();

    public SetupPopupTests()
    {
        var controller = XGame.Controller;
        // Registered under the real command's name, so a tap that sends it ends up as a name and
        // body in m_lobby.Sent.
        controller.RegisterCommand<SentCommand<XStartClassicWithRoleNetCommand>>(nameof(XStartClassicWithRoleNetCommand));
        controller.RegisterCommand<SentCommand<XCreateChallengeNetCommand>>(nameof(XCreateChallengeNetCommand));
        controller.RegisterCommand<SentCommand<XStartChallengeWithRoleNetCommand>>(nameof(XStartChallengeWithRoleNetCommand));
        controller.RegisterCommand<SentCommand<XPlayAgainChallengeNetCommand>>(nameof(XPlayAgainChallengeNetCommand));
        controller.RegisterCommand<SentCommand<XStartChallengeNetCommand>>(nameof(XStartChallengeNetCommand));
        controller.RegisterCommand<SentCommand<XAgreeChallengeNetCommand>>(nameof(XAgreeChallengeNetCommand));
        controller.RegisterCommand<SentCommand<XRefuseChallengeNetCommand>>(nameof(XRefuseChallengeNetCommand));
        // Logged into the same list as the sounds, so one assertion can look at the first entry
        // and another at the presence of this event.
        XGame.RegisterEvent("OnCloseDataPanel", _ => m_lobby.Events.Add("OnCloseDataPanel"));
        m_lobby.Login();
        // A fixed seed makes the draws repeat from run to run. The assertions still accept any of
        // the permitted icons, so they do not depend on the seed.
        m_lobby.Config.Random = new Random(5);
    }

    public void Dispose() => m_lobby.Dispose();


    /// <summary>
    /// A bundle is passed even when fill is null, so the panel then gets an empty one. Events are
    /// not cleared here; a test that checks their order must do so itself.
    /// </summary>
    private void Open(string panel, Action<XBundle>? fill = null)
    {
        var bundle = XBundle.Create();
        fill?.Invoke(bundle);
        m_lobby.UI.Push(panel, bundle);
        m_lobby.Engine.Step();
    }

    /// <summary>
    /// Assert.Single fails on none and on several, so a doubled command is caught as well as a
    /// missing one.
    /// </summary>
    private (string Name, object? Body) OnlySent() => Assert.Single(m_lobby.Sent);

    /// <summary>
    /// IsType demands exactly XBundle, so a command sent with a bare id fails here rather than at a
    /// later key lookup.
    /// </summary>
    private XBundle SentBundle(string command)
    {
        var (name, body) = OnlySent();
        Assert.Equal(command, name);
        return Assert.IsType<XBundle>(body);
    }

    /// <summary>
    /// Looked up at each use, so it follows the panel through closing and reopening, but the naming
    /// panel must be open.
    /// </summary>
    private InputField Input => m_lobby.Engine.Get(Naming + "/Input").GetComponent<InputField>()!;

    // Mode pop-up

    [Fact]
    public void ModePopupOpensOnClassicAndStartsAClassicGameWithTheRole()
    {
        m_lobby.Enter();
        Open("PromptGameModePanel", b => b.SetUint("RoleId", Friend));

        Assert.Equal("经典模式", m_lobby.Engine.ReadText(Mode + "/Message"));
        Assert.True(m_lobby.Engine.IsVisible(Mode + "/ClassicMode/Hook"));
        Assert.False(m_lobby.Engine.IsVisible(Mode + "/ChallengeMode/Hook"));

        // Clears what opening logged, so Events[0] below is the first thing the start tap caused:
        // the click.
        m_lobby.Events.Clear();
        m_lobby.Engine.Tap(Mode + "/StartButton");

        var (name, body) = OnlySent();
        Assert.Equal(nameof(XStartClassicWithRoleNetCommand), name);
        Assert.Equal(Friend, Assert.IsType<uint>(body));
        Assert.Equal(["MainPanel"], m_lobby.Stack);
        Assert.Contains("OnCloseDataPanel", m_lobby.Events);
        Assert.Equal("PlayMusic ButtonClick", m_lobby.Events[0]);
    }

    [Fact]
    public void ChallengeChoiceIsKeptAndStartsTheNamingPopupForTheRole()
    {
        m_lobby.Enter();
        Open("PromptGameModePanel", b => b.SetUint("RoleId", Friend));
        m_lobby.Engine.Tap(Mode + "/ChallengeMode");
        Assert.Equal("挑战模式", m_lobby.Engine.ReadText(Mode + "/Message"));
        m_lobby.Engine.Tap(Mode + "/Close");
        Assert.Equal(["MainPanel"], m_lobby.Stack);

        // Reopened: the challenge choice still shows.
        Open("PromptGameModePanel", b => b.SetUint("RoleId", Friend + 1));
        // The choice outlives the closed panel while the role id does not: the bundle of the
        // second opening brings 7002, and that id must reach the naming panel below.
        Assert.Equal("挑战模式", m_lobby.Engine.ReadText(Mode + "/Message"));
        Assert.False(m_lobby.Engine.IsVisible(Mode + "/ClassicMode/Hook"));
        Assert.True(m_lobby.Engine.IsVisible(Mode + "/ChallengeMode/Hook"));

        m_lobby.Engine.Tap(Mode + "/StartButton");

        // Starting a challenge sends nothing yet, because a title is still needed. The mode panel
        // is replaced by the naming panel, not left underneath it.
        Assert.Empty(m_lobby.Sent);
        Assert.Equal(["NameChallengePanel", "MainPanel"], m_lobby.Stack);
        Assert.Equal(Friend + 1, m_lobby.Top.Bundle!.GetUint("RoleId"));
        Assert.Equal(EGameType.GameChallengeFriend, m_lobby.Top.Bundle.GetEnum<EGameType>("GameType"));

        // The replacement yields the same path as Naming + "/BackButton". Going back leaves the
        // lobby, from which the mode panel opens again, this time without a role id.
        m_lobby.Engine.Tap(Mode.Replace("PromptGameModePanel", "NameChallengePanel") + "/BackButton");
        Open("PromptGameModePanel");
        m_lobby.Engine.Tap(Mode + "/ClassicMode");
        Assert.Equal("经典模式", m_lobby.Engine.ReadText(Mode + "/Message"));
        Assert.True(m_lobby.Engine.IsVisible(Mode + "/ClassicMode/Hook"));
    }

    // Naming pop-up

    public static readonly TheoryData<string, string> NamingCases = new()
    {
        // keys of the entry bundle, command sent
        { "", nameof(XCreateChallengeNetCommand) },
        { "RoleId", nameof(XStartChallengeWithRoleNetCommand) },
        { "ChallengeId", nameof(XPlayAgainChallengeNetCommand) },
        { "ChallengeId RoleId", nameof(XPlayAgainChallengeNetCommand) },
    };

    /// <summary>
    /// The keys are read with Contains, so "ChallengeId RoleId" sets both. In that case the
    /// challenge id wins and the game is played again rather than started with the role.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamingCases))]
    public void NamingPopupSendsTheCommandOfItsEntry(string keys, string command)
    {
        m_lobby.GameList.Init([Records.Challenge(40, "c40")]);
        m_lobby.Enter();
        Open("NameChallengePanel", b =>
        {
            if (keys.Contains("ChallengeId"))
                b.SetString("ChallengeId", "c40");
            if (keys.Contains("RoleId"))
                b.SetUint("RoleId", Friend);
            b.SetEnum("GameType", EGameType.GameChallengeFriend);
        });

        // Playing again takes the title from the stored challenge, so the input is already filled.
        // Typing happens only when it starts out blank, otherwise the expected title would change.
        var again = keys.Contains("ChallengeId");
        Assert.Equal(again ? "Title c40" : "", Input.Text);
        Assert.True(Input.IsFocused);
        if (!again)
            Input.Insert("周末冲榜");
        m_lobby.Engine.Tap(Naming + "/StartButton");

        var sent = SentBundle(command);
        Assert.Equal(again ? "Title c40" : "周末冲榜", sent.GetString("ChallengeTitle"));
        // The icon sent must match the sprite on the card; a second draw at sending time would let
        // the two differ.
        var icon = sent.GetString("ChallengeIcon");
        Assert.Contains(icon, new[] { "21", "22", "23" });
        Assert.Equal("ts/" + icon, m_lobby.Engine.ReadSprite(Naming + "/Head"));
        Assert.Equal(again ? "c40" : null, sent.GetString("ChallengeId"));
        // The role id travels only when no challenge id is present. With both keys it is dropped
        // from the command, though the entry bundle held it.
        Assert.Equal(!again && keys.Contains("RoleId"), sent.ContainsKey("RoleId"));
        if (sent.ContainsKey("RoleId"))
            Assert.Equal(Friend, sent.GetUint("RoleId"));
        // The panel stays open after sending, since no server reply arrives in this test.
        Assert.Equal(["NameChallengePanel", "MainPanel"], m_lobby.Stack);
    }

    [Fact]
    public void NamingPopupShowsItsTitleAndThePlayersNameAsPlaceholder()
    {
        // Logging in again returns a role object to edit; Init then hands the changed name to the
        // client, which must happen before the panel reads it.
        var role = m_lobby.Login();
        role.Brief.Name = "Ann";
        m_lobby.Role.Init(role);
        m_lobby.Enter();
        Open("NameChallengePanel");

        Assert.Equal("给挑战起个名字", m_lobby.Engine.ReadText(Naming + "/Title"));
        Assert.Equal("@Ann", m_lobby.Engine.ReadText(Naming + "/Input/Placeholder"));
        Assert.True(m_lobby.Engine.IsVisible(Naming + "/Input/Placeholder"));
    }

    /// <summary>
    /// The first opening sets the play-again mode and a title, the second has an empty bundle. A
    /// leftover challenge id would send the play-again command, and a leftover title would show in
    /// the input.
    /// </summary>
    [Fact]
    public void EveryEntryResetsTheModeAndTheTitle()
    {
        m_lobby.GameList.Init([Records.Challenge(40, "c40")]);
        m_lobby.Enter();
        Open("NameChallengePanel", b => b.SetString("ChallengeId", "c40"));
        m_lobby.Engine.Tap(Naming + "/BackButton");
        Assert.Equal(["MainPanel"], m_lobby.Stack);

        Open("NameChallengePanel");
        Assert.Equal("", Input.Text);
        Input.Insert("新挑战");
        m_lobby.Engine.Tap(Naming + "/StartButton");

        SentBundle(nameof(XCreateChallengeNetCommand));
    }

    /// <summary>
    /// Tests both sides of each limit: 0 and 31 are refused, 1 and 30 are sent. The input must
    /// accept all 31 characters, because cutting them to 30 would send the title instead of showing
    /// the prompt.
    /// </summary>
    public static readonly TheoryData<int, string?> TitleLengths = new()
    {
        // title length in UTF-16 units, prompt shown (null: sent)
        { 0, "挑战名称不能为空" },
        { 1, null },
        { 30, null },
        { 31, "挑战名称不能超过30个字" },
    };

    [Theory]
    [MemberData(nameof(TitleLengths))]
    public void TitleMustHoldOneToThirtyCharacters(int length, string? prompt)
    {
        m_lobby.Enter();
        Open("NameChallengePanel");
        Input.Insert(new string('题', length));
        m_lobby.Engine.Tap(Naming + "/StartButton");
        // One more frame lets the prompt box appear before its text is read.
        m_lobby.Engine.Step();

        if (prompt == null)
        {
            Assert.Equal(length, SentBundle(nameof(XCreateChallengeNetCommand)).GetString("ChallengeTitle")!.Length);
            return;
        }
        Assert.Empty(m_lobby.Sent);
        Assert.Equal(["PromptBoxPanel", "NameChallengePanel", "MainPanel"], m_lobby.Stack);
        Assert.Equal(prompt, m_lobby.Engine.ReadText("/Canvas/PromptBoxPanel/Box/Message"));
    }

    // Invitation

    private void Invited(bool member)
    {
        // Builds game 50 with challenge id "c50". For a newcomer the own entry is taken out of
        // Infos before Init stores the game; Single throws if the record does not hold exactly one
        // such entry, so a changed record fails loudly.
        var game = Records.Challenge(50, "c50");
        game.ChallengeInfo.ChallengeTitle = "谁是历史王";
        if (!member)
            game.ChallengeInfo.Infos.Remove(game.ChallengeInfo.Infos.Single(i => i.RoleId == StateHost.MyId));
        m_lobby.GameList.Init([game]);
        m_lobby.Enter();
        Open("ReceiveOrRefuseChallengePanel", b => b.SetString("ChallengeId", "c50"));
    }

    [Fact]
    public void InvitationShowsTheSenderAndTheTitle()
    {
        Invited(member: true);

        Assert.Equal("好友挑战", m_lobby.Engine.ReadText(Invite + "/Title"));
        Assert.Equal("Rival向你发起了挑战", m_lobby.Engine.ReadText(Invite + "/Person"));
        Assert.Equal("谁是历史王", m_lobby.Engine.ReadText(Invite + "/Name"));
    }

    /// <summary>
    /// A member is already listed in the challenge, so the answer screen opens at once with the
    /// game id 50 while the command carries the challenge id "c50". No reply is supplied, which
    /// shows that the screen does not wait for one.
    /// </summary>
    [Fact]
    public void AcceptingAsAMemberOpensTheAnswerScreenBeforeTheReply()
    {
        Invited(member: true);
        m_lobby.Engine.Tap(Invite + "/AcceptButton");

        var (name, body) = OnlySent();
        Assert.Equal(nameof(XAgreeChallengeNetCommand), name);
        Assert.Equal("c50", body);
        Assert.Equal(["ChallengeAnswerPanel", "MainPanel"], m_lobby.Stack);
        Assert.Equal(50u, m_lobby.Top.Bundle!.GetUint("GameId"));
    }

    /// <summary>
    /// A newcomer sends the start command instead of the agreement, and the invitation stays on top
    /// until something else closes it.
    /// </summary>
    [Fact]
    public void AcceptingAsANewcomerStartsTheChallengeAndWaits()
    {
        Invited(member: false);
        m_lobby.Engine.Tap(Invite + "/AcceptButton");

        // The cast to object makes the expected tuple the same type as the one OnlySent returns,
        // so name and body are compared together.
        Assert.Equal((nameof(XStartChallengeNetCommand), (object?)"c50"), OnlySent());
        Assert.Equal(["ReceiveOrRefuseChallengePanel", "MainPanel"], m_lobby.Stack);
    }

    [Fact]
    public void RefusingSendsTheRefusalAndClosingOnlyPops()
    {
        Invited(member: false);
        m_lobby.Engine.Tap(Invite + "/RefuseButton");
        Assert.Equal((nameof(XRefuseChallengeNetCommand), (object?)"c50"), OnlySent());

        // Refusing leaves the panel open, so Close can still be tapped. The single entry in Sent
        // afterwards is the earlier refusal, which proves that closing sends nothing.
        m_lobby.Engine.Tap(Invite + "/Close");
        Assert.Equal(["MainPanel"], m_lobby.Stack);
        Assert.Single(m_lobby.Sent);
        m_lobby.Engine.AssertNoErrors();
    }

    /// <summary>
    /// GameList is not filled, so "gone" matches no stored game. The panel must open with an empty
    /// name, and accepting takes the newcomer's path with the id from the bundle.
    /// </summary>
    [Fact]
    public void AnInvitationToAChallengeNoLongerHeldOpensAndAcceptingAsksTheServer()
    {
        m_lobby.Enter();
        Open("ReceiveOrRefuseChallengePanel", b => b.SetString("ChallengeId", "gone"));

        Assert.Equal("好友挑战", m_lobby.Engine.ReadText(Invite + "/Title"));
        Assert.Equal("", m_lobby.Engine.ReadText(Invite + "/Name"));
        m_lobby.Engine.Tap(Invite + "/AcceptButton");

        Assert.Equal((nameof(XStartChallengeNetCommand), (object?)"gone"), OnlySent());
        m_lobby.Engine.AssertNoErrors();
    }
}

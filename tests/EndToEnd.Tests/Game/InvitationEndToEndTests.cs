/*
 * Covers both replies to a challenge invitation, with the inviting friend reduced to a bare RPC
 * link beside the player's full client. Invite logs the friend in, starts a challenge against the
 * player and refreshes the lobby until the player holds the invitation. Each test then agrees or
 * refuses by command and reads the result from the player's models. The friend's link does not run
 * by itself: FriendCall advances it between the player's frames.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Settings;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>A friend's challenge invitation, sent by a second guest over its own link, agreed to or refused.</summary>
public sealed class InvitationEndToEndTests : IDisposable
{
    private readonly GamePlayer m_player = new();
    private readonly XClientRpc m_friend;

    public InvitationEndToEndTests()
    {
        // The player field is initialised before this body runs, so its servers have a port and
        // the config model read below is there.
        m_friend = new XClientRpc("127.0.0.1", m_player.Servers.GamePort);
        m_friend.UpdateHeaderInfo(XMessageHeaders.NewHeaderInfo("Init", EDeviceType.Android,
            XGame.GetModel<XConfigModel>().Version, QuizSettings.Current.SignSalt));
    }

    public void Dispose()
    {
        // The friend's link closes before the player's disposal stops the servers it is connected
        // to.
        m_friend.Close();
        m_player.Dispose();
    }

    /// <summary>One call of the friend's link, stepped with the player's frames until its reply.</summary>
    private T FriendCall<T>(string name, Google.Protobuf.IMessage request) where T : Google.Protobuf.IMessage<T>, new()
    {
        (int Code, XRpcParams Bodies)? reply = null;
        // The callback only stores the reply. The wait below updates the link and steps the
        // player's client in turn until it is set, and a non-zero code then fails the test.
        m_friend.RequestRpc(name, 6.0, (code, bodies) => reply = (code, bodies), false, request);
        m_player.Until(() =>
        {
            m_friend.Update(0.016);
            return reply != null;
        }, "friend's " + name);
        Assert.Equal(0, reply!.Value.Code);
        return new MessageParser<T>(() => new T()).ParseFrom(reply.Value.Bodies[0]);
    }

    /// <summary>The friend invites the player; the player's game list then holds the waiting invitation.</summary>
    private string Invite()
    {
        var login = FriendCall<GuestLoginResponse>("GuestLogin", new GuestLoginRequest
        {
            LogintItem = new LoginItem { Mac = "MAC", IDFA = "IDFA", IDFV = "IDFV" },
            GuestId = "Android-" + Guid.NewGuid(),
        });
        var token = login.LoginResponse.UserToken;
        // Later calls go out under this token and its signature, so it must be set before the
        // challenge is started.
        m_friend.UpdateToken(token, XMessageHeaders.Sign(QuizSettings.Current.SignSalt, token));
        var started = FriendCall<StartChallengeWithRoleResponse>("StartChallengeWithRole", new StartChallengeWithRoleRequest
        {
            ChallengeTitle = "来比一比",
            Icon = "21",
            RoleId = m_player.Role.Id,
        });
        var challengeId = started.GameListInfo.ChallengeInfo.ChallengeId;
        var refreshed = false;
        // Registered before the command is sent, so the end of the refresh cannot be missed.
        XGame.RegisterEvent("OnStopRefreshing", _ => refreshed = true);
        XGame.SendCommand<XRefreshGameListNetCommand>();
        m_player.Until(() => refreshed, "the lobby's refresh");
        Assert.True(m_player.Games.IsMeChallengeWait(challengeId));
        return challengeId;
    }

    [Fact]
    public void An_agreed_invitation_marks_the_player_as_playing_without_the_overlay()
    {
        var challengeId = Invite();
        var overlays = 0;
        XGame.RegisterEvent("OpenLoading", _ => overlays++);
        // Sent directly and not through Send, which waits for the busy overlay to close; this
        // command is expected to raise none, so that wait would time out.
        XGame.SendCommand<XAgreeChallengeNetCommand>(challengeId);
        m_player.Until(() => !m_player.Games.IsMeChallengeWait(challengeId), "agreement stored");

        Assert.Equal(EGameType.RoomStatusGaming, m_player.Games.GetChallengeItemInfo(challengeId, m_player.Role.Id).GameStatus);
        Assert.Equal(0, overlays);
        Assert.False(m_player.PromptShown);
    }

    [Fact]
    public void A_refused_invitation_goes_back_to_the_lobby_and_the_entry_shows_the_refusal()
    {
        var challengeId = Invite();
        // The invitation panel is put on top first, so reaching the lobby afterwards shows that
        // the refusal closed it.
        XGame.UIManager.Push(XReceiveOrRefuseChallengePanel.PanelName);
        m_player.Send<XRefuseChallengeNetCommand>(challengeId);

        Assert.Equal("MainPanel", m_player.Top);
        Assert.False(m_player.PromptShown);
        Assert.True(m_player.Games.IsChallengeRefuseByRole(challengeId, m_player.Role.Id));
    }
}

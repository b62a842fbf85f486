/*
 * Tests how the login service handles two kinds of text from the plugin events: results of an
 * authorisation and invitation links. Results go to the callback of the latest Login call, and
 * links become challenge requests, which GetChallengeProbe records. Whether a link is held,
 * handled or dropped depends on OnLobbyChainOver, OnBackToLogin and IsPlayingGame, so the order of
 * calls in each test matters.
 */
namespace Quiz.Client.Tests.Login;

/// <summary>The login service's authorisation results and invitation links.</summary>
public sealed class LoginServiceTests : IDisposable
{
    private readonly LoginScreens m_client = new();
    private readonly List<string> m_codes = new();

    public void Dispose() => m_client.Dispose();

    private void Authorise(string text)
    {
        // A malformed text fails as an assertion inside the event; the test only looks at what followed.
        try
        {
            XGame.SendEvent("PluginSDK_OnLogin", text);
        }
        catch (XAssertException)
        {
        }
        catch (FormatException)
        {
        }
        // The step lets a prompt raised by the event come up before the test reads it.
        m_client.Host.Step();
    }

    /// <summary>
    /// The text is a number, a semicolon and a code. "0;abc" delivers abc, and a negative number
    /// shows the error prompt. Three parts, or a first part that is no number, are malformed and
    /// leave the request pending.
    /// </summary>
    [Theory]
    [InlineData("0;abc", "abc", null, false)]
    [InlineData("-1;", null, "WechatLoginError", false)]
    [InlineData("-4;", null, "WechatLoginError", false)]
    [InlineData("0;a;b", null, null, true)]
    [InlineData("x;abc", null, null, true)]
    public void AnAuthorisationResultReachesOnlyTheLatestRequester(string text, string? code, string? promptKey, bool stillPending)
    {
        // The first callback marks its codes with "first ", so a result given to the replaced
        // requester would show up in m_codes.
        m_client.Service.Login(c => m_codes.Add("first " + c));
        m_client.Service.Login(c => m_codes.Add(c));
        Assert.Equal(2, m_client.Journal.Calls.Count(c => c.EndsWith("Login", StringComparison.Ordinal)));

        Authorise(text);
        Assert.Equal(code == null ? [] : [code], m_codes);
        if (promptKey != null)
            Assert.Equal(m_client.Text(promptKey), m_client.PromptMessage);
        else
            Assert.NotEqual("PromptBoxPanel", m_client.Top);

        // A later success shows whether the request was still pending.
        Authorise("0;later");
        // After "0;a;b" the request is still open and receives "later". After "0;abc" or "-1;" it
        // is used up, so the list stays at [abc] or empty.
        Assert.Equal(stillPending ? ["later"] : code == null ? [] : [code], m_codes);
    }

    [Fact]
    public void AnInvitationBeforeTheLobbyIsHeldAndTheLatestOneIsHandledWhenTheChainEnds()
    {
        // A second link replaces the held one, so only ch-2 is requested later.
        XGame.SendEvent("PluginSDK_OnLink", "ch-1");
        XGame.SendEvent("PluginSDK_OnLink", "ch-2");
        Assert.Empty(GetChallengeProbe.Sent);
        Assert.Equal("ch-2", m_client.Service.HeldLink);

        m_client.Service.OnLobbyChainOver();
        Assert.Equal(["ch-2"], GetChallengeProbe.Sent);
        Assert.Null(m_client.Service.HeldLink);

        // With the lobby reached, a link is requested at once and no longer held.
        XGame.SendEvent("PluginSDK_OnLink", "ch-3");
        Assert.Equal(["ch-2", "ch-3"], GetChallengeProbe.Sent);

        // Back at login, links wait again for the next login.
        m_client.Service.OnBackToLogin();
        XGame.SendEvent("PluginSDK_OnLink", "ch-4");
        // Still ch-2 and ch-3: the fourth link did not go out.
        Assert.Equal(2, GetChallengeProbe.Sent.Count);
    }

    [Fact]
    public void AnInvitationWhileAGameIsPlayedIsDropped()
    {
        // Needed first: before the lobby chain ends the link would be held, and the test would not
        // reach the check for a running game.
        m_client.Service.OnLobbyChainOver();
        XGame.GetModel<XGameModel>().IsPlayingGame = true;
        XGame.SendEvent("PluginSDK_OnLink", "ch-1");
        m_client.Host.Step();

        Assert.Empty(GetChallengeProbe.Sent);
        Assert.Equal(m_client.Text("GameIsPlaying"), m_client.PromptMessage);
    }
}

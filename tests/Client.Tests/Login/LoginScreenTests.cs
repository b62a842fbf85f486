/*
 * Checks the login screen together with the busy overlay, which is driven by global events and a
 * counter. OpenLoading and CloseLoading raise and lower LoadingCount, and the overlay shows while
 * it is above zero, so the tests also use the count as a sign that a login request has begun.
 * LoginScreens starts a client for each test and must be disposed, which the using declarations
 * see to. The last tests cover automatic login from stored data and commands sent with a body of
 * the wrong kind.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Login;

/// <summary>The login screen and the busy overlay.</summary>
public sealed class LoginScreenTests
{
    [Fact]
    public void TheOverlayCountsOpenRequestsAndRunsItsSpinnerWhileShown()
    {
        using var client = new LoginScreens();
        var spinner = LoginScreens.Overlay + "/Content/Spinner";
        Assert.False(client.OverlayShown);

        XGame.SendEvent("OpenLoading");
        XGame.SendEvent("OpenLoading");
        Assert.True(client.OverlayShown);
        Assert.Equal("jz/1", client.Host.ReadSprite(spinner));
        var frames = new List<string?>();
        for (var i = 0; i < 7; i++)
        {
            // Each step lasts exactly one spinner frame, so seven steps from jz/1 run through jz/6
            // and wrap round to jz/2.
            client.Host.StepSeconds(XLoadingPanel.FrameSeconds);
            frames.Add(client.Host.ReadSprite(spinner));
        }
        Assert.Equal(["jz/2", "jz/3", "jz/4", "jz/5", "jz/6", "jz/1", "jz/2"], frames);

        XGame.SendEvent("CloseLoading");
        // Two opens need two closes: the first lowers the count from 2 to 1 and the overlay stays.
        Assert.True(client.OverlayShown);
        XGame.SendEvent("CloseLoading");
        Assert.False(client.OverlayShown);
        // A close without an open throws, and the count must stay at 0 instead of going negative.
        Assert.Throws<XAssertException>(() => XGame.SendEvent("CloseLoading"));
        Assert.Equal(0, client.Loading.LoadingCount);
    }

    [Fact]
    public void TheNamedCloseAndOpenRestoreTheOverlayOnlyForARecordedCount()
    {
        using var client = new LoginScreens();
        // No close was recorded under this name, so there is no count to restore and the overlay
        // stays hidden.
        XGame.SendEvent("OpenLoadingIfLoaed", "never");
        Assert.False(client.OverlayShown);

        XGame.SendEvent("OpenLoading");
        // The named close hides the overlay and remembers its count of 1 under "share"; the open
        // with the same name brings that count back.
        XGame.SendEvent("CloseLoadingIfLoaed", "share");
        Assert.False(client.OverlayShown);
        XGame.SendEvent("OpenLoadingIfLoaed", "share");
        Assert.True(client.OverlayShown);
        Assert.Equal(1, client.Loading.LoadingCount);
    }

    [Fact]
    public void TheButtonsSendTheServerListForTheirKindOfLogin()
    {
        using var client = new LoginScreens();
        var sounds = new List<string?>();
        XGame.RegisterEvent("PlayMusic", e => sounds.Add(e.GetArgv<string>(0)));
        Assert.Equal("LoginPanel", client.Top);
        Assert.Equal("v" + XGame.GetModel<XConfigModel>().Version, client.Host.ReadText("Canvas/LoginPanel/Version"));

        client.Host.Tap("Canvas/LoginPanel/Link");
        // The link must open exactly one address, and it goes to the host's recorded list.
        Assert.Single(client.Host.Urls.Opened);

        client.Host.Tap("Canvas/LoginPanel/GuestButton");
        client.Host.Step();
        Assert.Equal(1, client.Loading.LoadingCount);
        Assert.True(client.OverlayShown);
        Assert.Contains("ButtonClick", sounds);
    }

    [Theory]
    [InlineData("wx-1", "ext", true)]
    [InlineData("wx-1", "", false)]
    [InlineData("", "ext", false)]
    public void TheFirstLoginScreenLogsInBySocialLoginOnlyWithAStoredIdAndExtra(string wechatId, string ext, bool auto)
    {
        var data = Directory.CreateTempSubdirectory("quiz-login-").FullName;
        try
        {
            // The first client only stores the id and extra; it is disposed before the second
            // starts on the same folder, which then reads them as a fresh launch would.
            using (var first = new LoginScreens(data))
            {
                XGame.GetModel<XConfigModel>().GameStorage.UpdateWechat(wechatId, ext);
                Assert.Equal(0, first.Loading.LoadingCount);
            }
            using var client = new LoginScreens(data);
            Assert.Equal(auto ? 1 : 0, client.Loading.LoadingCount);

            // Entering the screen again later does not log in by itself.
            if (auto)
            {
                // Brings the count back to 0 first, so that a count of 0 after returning to the
                // login screen proves no second login began.
                XGame.SendEvent("CloseLoading");
                XGame.UIManager.Push(XMainPanel.PanelName);
                XGame.UIManager.Back(XLogin.PanelName);
                client.Host.Step();
                Assert.Equal(0, client.Loading.LoadingCount);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Each entry pairs a command with an argument list that does not fit it: empty, of the wrong
    /// type or incomplete. The arrays are passed on as the body itself.
    /// </summary>
    public static readonly TheoryData<string, object?[]> WrongBodies = new()
    {
        { nameof(XServerListNetCommand), ["guest"] },
        { nameof(XWechatVerifyNetCommand), [] },
        { nameof(XBindWechatNetCommand), [7u] },
        { nameof(XProfileNetCommand), [5] },
        { nameof(XRankNetCommand), [350u] },
        { nameof(XGiveupGameNetCommand), [] },
        { nameof(XFeedbackNetCommand), ["msg"] },
    };

    [Theory]
    [MemberData(nameof(WrongBodies))]
    public void ABodyOfTheWrongKindFailsBeforeAnythingIsSentOrShown(string command, object?[] body)
    {
        using var client = new LoginScreens();
        // Any exception type will do, as the commands may fail in different ways; what matters is
        // that the overlay count and the network are untouched afterwards.
        Assert.ThrowsAny<Exception>(() => XGame.Controller.SendCommand(command, body));
        Assert.Equal(0, client.Loading.LoadingCount);
        Assert.False(XGame.NetManager.IsNetSending());
    }
}

/*
 * Presses the button methods of XTest and XTestCallCommand and checks what leaves the client. For
 * requests, a row of Requests supplies the press and the expected message, and FirstRequest reads
 * the call name and decrypted body from the peer of a MockedClient. For shares, a row of Events
 * supplies the press and the expected event arguments, caught by a handler registered beforehand.
 * The remaining tests take other developer pieces in turn: stored messages, a table source, an
 * angle probe, a pointer button and an example start-up, the last needing its own peer and
 * settings.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Engine;
using Quiz.Settings;

namespace Quiz.Client.Tests.Net;

/// <summary>The developer harness: its buttons send what they name, with the values typed into its fields.</summary>
public sealed class HarnessTests
{
    private static (XTest Test, XTestCallCommand Call) Harness(MockedClient client)
    {
        var go = new GameObject(client.Host.Scene, "Harness");
        return (go.AddComponent<XTest>(), go.AddComponent<XTestCallCommand>());
    }

    /// <summary>The first request the listener read: its call name and its decrypted body.</summary>
    private static (string Name, byte[] Body) FirstRequest(MockedClient client)
    {
        // The peer is polled inside the condition, so each check reads whatever the client has
        // written by then; the 1 ms pause gives the socket time, and 2000 frames bound the wait.
        client.Host.WaitUntil("request on the wire", () =>
        {
            client.Peer.Poll();
            Thread.Sleep(1);
            return client.Peer.Packets.Count > 0;
        }, maxFrames: 2000);
        var packet = client.Peer.Packets[0];
        return (MessageHeaderRequest.Parser.ParseFrom(packet[0]).Name, NetKit.Decrypt(packet[1]));
    }

    /// <summary>
    /// The first value is just a label for failures; the call name comes from the expected
    /// message's type. Where the row sets no value, as with Icon 1 or the random classic game, the
    /// command supplies it itself.
    /// </summary>
    public static readonly TheoryData<string, Action<XTest, XTestCallCommand>, Google.Protobuf.IMessage> Requests = new()
    {
        { "StartClassicGame", (_, c) => c.StartClassicGame(), new StartGameClassicRequest { GameType = EGameType.GameClassicRandom } },
        {
            "AnswerClassicGame",
            (_, c) => { c.GameId = 5; c.QuestionId = 6; c.AnswerIndex = 2; c.ItemId = 42; c.AnswerClassicGame(); },
            new AnswerGameClassicRequest { GameId = 5, QuestionId = 6, AnswerIndex = 2, ItemId = 42 }
        },
        { "CreateChallenge", (_, c) => { c.ChallengeTitle = "Mine"; c.CreateChallenge(); }, new CreateChallengeRequest { ChallengeTitle = "Mine", Icon = "1" } },
        { "RefreshChallenge", (_, c) => { c.ChallengeId = "c9"; c.RefreshChallenge(); }, new RefreshChallengeRequest { ChallengeId = "c9" } },
        { "GetChallenge", (_, c) => { c.ChallengeId = "c9"; c.GetChallenge(); }, new GetChallengeRequest { ChallengeId = "c9" } },
        { "StartChallenge", (_, c) => { c.ChallengeId = "c9"; c.StartChallenge(); }, new StartChallengeRequest { ChallengeId = "c9" } },
        { "EndChallenge", (_, c) => { c.ChallengeId = "c9"; c.EndChallenge(); }, new EndChallengeRequest { ChallengeId = "c9" } },
        { "GetProfile", (_, c) => { c.RoleId = 77; c.GetProfile(); }, new ProfileRequest { RoleId = 77 } },
        { "ClassWithOtherRole", (_, c) => { c.RoleId = 77; c.ClassWithOtherRole(); }, new StartClassicWithRoleRequest { RoleId = 77 } },
        {
            "ChallengeWithOtherRold",
            (_, c) => { c.RoleId = 77; c.ChallengeTitle = "Duel"; c.ChallengeWithOtherRold(); },
            new StartChallengeWithRoleRequest { RoleId = 77, ChallengeTitle = "Duel", Icon = "1" }
        },
        { "AddFriend", (_, c) => { c.RoleId = 77; c.AddFriend(); }, new AddFriendRequest { RoleId = 77 } },
        { "RemoveFriend", (_, c) => { c.RoleId = 77; c.RemoveFriend(); }, new RemoveFriendRequest { RoleId = 77 } },
        { "Rank", (_, c) => { c.RankType = EGameType.RankTypeCorrectQuestion; c.Rank(); }, new RankRequest { RankType = EGameType.RankTypeCorrectQuestion } },
        { "UpdateSlogan", (_, c) => { c.Slogan = "hi"; c.UpdateSlogan(); }, new UpdateSloganRequest { Slogan = "hi" } },
        { "ShareLife", (_, c) => c.ShareLife(), new ShareAwardLifeRequest() },
        {
            "Feedback",
            (_, c) => { c.FeedbackType = EGameType.FeedbackOther; c.QuestionId = 6; c.FeedbackMsg = "typo"; c.Feedback(); },
            new FeedbackRequest { FeedbackType = EGameType.FeedbackOther, QuestionId = 6, Msg = "typo" }
        },
        { "AwardGoldBank", (t, _) => t.AwardGoldBank(), new GoldBankAwardRequest() },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_command_button_sends_its_request_with_the_typed_values(string button, Action<XTest, XTestCallCommand> press, Google.Protobuf.IMessage expected)
    {
        using var client = new MockedClient(registerMocks: false);
        var (test, call) = Harness(client);

        press(test, call);

        var (name, body) = FirstRequest(client);
        // Drops the suffix from the message type to get the call: StartClassicWithRoleRequest
        // gives StartClassicWithRole, though its button is labelled ClassWithOtherRole.
        Assert.Equal(expected.Descriptor.Name.Replace("Request", ""), name);
        // Compares field by field after parsing, so a value the command left out or added fails.
        // An empty request such as ShareAwardLifeRequest is told apart by its name above.
        Assert.True(expected.Equals(expected.Descriptor.Parser.ParseFrom(body)), button);
    }

    /// <summary>
    /// Arguments as the event should carry them: the kind first, then the id as a uint where there
    /// is one. ShareLife here is the method of XTest, which raises an event, while the row of that
    /// name in Requests calls the command component and sends a request.
    /// </summary>
    public static readonly TheoryData<string, Action<XTest, XTestCallCommand>, object[]> Events = new()
    {
        { "ShareLevel", (t, _) => t.ShareLevel(), [ShareType.ShareLevelup] },
        { "ShareQuestion", (t, _) => { t.QuestionId = 6; t.ShareQuestion(); }, [ShareType.ShareQuestion, 6u] },
        { "ShareChallengeGame", (t, _) => { t.GameId = 5; t.ShareChallengeGame(); }, [ShareType.ShareChallengeOver, 5u] },
        { "ShareClassicGame", (t, _) => { t.GameId = 5; t.ShareClassicGame(); }, [ShareType.ShareClassicOver, 5u] },
        { "ShareLife", (t, _) => t.ShareLife(), [ShareType.ShareLife] },
        { "ShareInvite", (t, _) => t.ShareInvite(), [ShareType.ShareInvite] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_share_button_raises_the_share_event_with_its_kind(string button, Action<XTest, XTestCallCommand> press, object[] arguments)
    {
        // The share card itself is left out: only the event is looked at.
        using var host = new ClientHost();
        var go = new GameObject(host.Engine.Scene, "Harness");
        var raised = new List<object?[]>();
        // Copies the arguments out while the event is being handled, and takes as many as it
        // carries, so a surplus argument fails the comparison too.
        XGame.RegisterEvent(XShareContent.ShareEvent, e => raised.Add(Enumerable.Range(0, e.GetArgvCount()).Select(i => e.GetArgv<object>(i)).ToArray()));

        press(go.AddComponent<XTest>(), go.AddComponent<XTestCallCommand>());

        Assert.True(raised.Count == 1, button);
        Assert.Equal(arguments, raised[0]);
    }

    [Fact]
    public void The_screen_and_event_buttons_open_the_overlay_the_currency_panel_and_the_link()
    {
        using var client = new MockedClient(registerMocks: false);
        var (_, call) = Harness(client);
        var links = new List<string?>();
        XGame.RegisterEvent("PluginSDK_OnLink", e => links.Add(e.GetArgv<string>(0)));

        call.StartLoading();
        Assert.True(client.Host.IsVisible("LoadingCanvas/LoadingPanel"));
        call.ChallengeId = "c9";
        call.OnLink();
        Assert.Equal(["c9"], links);
        call.GetPanel();
        Assert.Equal("GetDiamonds", client.Top);
        Assert.Equal(EGetPanelType.Life, client.TopBundle.GetEnum<EGetPanelType>("PanelType"));
    }

    [Fact]
    public void The_test_message_is_written_to_t1_and_read_from_t2_which_gives_a_new_empty_record()
    {
        using var client = new MockedClient(registerMocks: false);
        var (test, _) = Harness(client);

        test.WriteTestMessage();
        test.ReadTestMessage();

        Assert.True(File.Exists(Path.Combine(client.Host.DataFolder, "t1")));
        Assert.False(File.Exists(Path.Combine(client.Host.DataFolder, "t2")));
        // The button's own read does not touch t1, so the record is read back here through the
        // storage manager to check what was written.
        var written = XGame.StorageManager.ReadMessage(XGameData.Parser, "t1", true);
        Assert.Equal((1u, 30000u), (written.GameId, written.QuestionEndTimestamp));
        Assert.Equal([(10u, 20u, true, 30u), (11u, 21u, false, 31u), (12u, 22u, true, 32u)],
            written.Item.Select(i => (i.QuestionId, i.ItemId, i.IsTimeout, i.OptionIndex)));
        // The stored bytes differ from the plain serialisation, so the file cannot be compared
        // with the message directly.
        Assert.NotEqual(written.ToByteArray(), File.ReadAllBytes(Path.Combine(client.Host.DataFolder, "t1")));
        // An empty protobuf message prints as { }, which shows that the read from t2 gave a record
        // with no fields set.
        Assert.True(client.Log.Lines.Exists(l => l.EndsWith(":data : { }, False\n", StringComparison.Ordinal)),
            string.Join("", client.Log.Lines));
    }

    [Fact]
    public void The_test_list_source_has_100_rows_of_data_and_no_row_height()
    {
        using var client = new MockedClient(registerMocks: false);
        var go = new GameObject(client.Host.Scene, "List");
        var view = go.AddComponent<XTableView>();
        var data = go.AddComponent<XTestTableData>();
        view.m_data = data;

        Assert.Equal(100, view.NumberOfCellsAtSection(0));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "data-" + i), Enumerable.Range(0, 100).Select(i => data.GetCellData(0, i)));
        // The height is not implemented and throws; counting rows and reading their data do not go
        // through it.
        Assert.Throws<NotImplementedException>(() => data.GetHeightForCellAtSection(0));
    }

    /// <summary>
    /// The angle follows from direction alone: (0, -3) and (0, -1) differ in length but give 0. (1,
    /// 1) against (1, 0) has a cosine of 1 / 1.414, which is 45 degrees. A zero vector has no
    /// direction, and the expected result is 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, -3f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void The_angle_probe_logs_the_unsigned_angle_in_degrees(float x1, float y1, float x2, float y2, float degrees)
    {
        using var client = new MockedClient(registerMocks: false);
        var probe = new GameObject(client.Host.Scene, "Angle").AddComponent<XTestAngle>();
        probe.m_point1 = new Vector2(x1, y1);
        probe.m_point2 = new Vector2(x2, y2);

        probe.GetAngle();

        Assert.Equal(degrees, XTestAngle.Angle(probe.m_point1, probe.m_point2), 3);
        Assert.Contains(client.Log.Lines, l => l.Contains(":angle : ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_button_sets_Normal_on_pointer_exit_and_on_pointer_up()
    {
        using var client = new MockedClient(registerMocks: false);
        var pointer = client.Host.Pointer;
        // Each row names the log text, the object and the gesture: leaving the button for the
        // point (5, 5), or pressing and releasing without leaving it.
        foreach (var (kind, name, move) in new (string, string, Action<string>)[]
        {
            ("on pointer exit", "Hovered", path => pointer.AimAt(path).MoveTo(new Vector2(5, 5))),
            ("on pointer up", "Pressed", path => pointer.AimAt(path).Press().Release()),
        })
        {
            var go = new GameObject(name, client.Host.Canvas);
            go.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            go.RectTransform.SizeDelta = new Vector2(200, 100);
            go.AddComponent<Image>();
            // Added before XTestButton, which is expected to hold this same Animator as soon as it
            // is added.
            var animator = go.AddComponent<Animator>();
            var button = go.AddComponent<XTestButton>();
            Assert.Same(animator, button.animator);
            Assert.Equal(XTestButton.State.Idle, button.currentState);
            // Discards lines logged during set-up, so the final check sees those of the gesture.
            client.Log.Lines.Clear();

            Assert.False(animator.GetBool("Normal"));

            move("Canvas/" + name);
            client.Host.Step();

            Assert.True(animator.GetBool("Normal"), kind);
            // Cuts a line to the text between its last colon and the newline at its end, so one
            // ending in :on pointer up and a newline gives on pointer up. Matching the whole list
            // also rules out a second pointer message from the same gesture.
            Assert.Equal([kind], client.Log.Lines.Where(l => l.Contains(":on pointer ", StringComparison.Ordinal))
                .Select(l => l[(l.LastIndexOf(':') + 1)..^1]));
            // Both buttons take the same place at the canvas centre, so the first is removed
            // before the second is aimed at.
            go.Destroy();
        }
    }

    [Fact]
    public void The_example_start_up_registers_no_error_handlers_pushes_no_panel_and_logs_in_as_a_guest_at_once()
    {
        using var peer = new RawPeer();
        // The override has to be in place before StartUp, which logs in straight away using the
        // configured host and port.
        QuizSettings.Use(QuizSettings.Current.With("ConfigHost", "127.0.0.1").With("ConfigPort", peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        try
        {
            // Disposed at the end of the try block, so the engine is gone before the finally block
            // resets XGame and the settings.
            using var engine = new Quiz.Engine.Testing.HeadlessHost(MockedClient.ResourceRoot);
            LogCapture.Install();
            XGame.Scene = engine.Scene;
            XExmapleNet.Instance.StartUp();
            Assert.Same(XExmapleNet.Instance, XExmapleNet.Instance);

            Assert.True(XGame.HasManager<XMockManager>());
            Assert.Null(XGame.GetManager<XResourcesUtils>());
            Assert.Empty(XGame.NetErrorManager.Handlers);
            Assert.NotEqual(ELanguage.Chinese, XGame.Il18Manager.DefaultLanguage);
            Assert.Equal(XStartCommand.Panels.Count, XUIInfo.Count);
            Assert.Empty(XGame.UIManager.Context.Contexts);
            engine.WaitUntil("guest login on the wire", () =>
            {
                peer.Poll();
                Thread.Sleep(1);
                return peer.Packets.Count > 0;
            }, maxFrames: 2000);
            Assert.Equal("GuestLogin", MessageHeaderRequest.Parser.ParseFrom(peer.Packets[0][0]).Name);
        }
        finally
        {
            // Settings and XGame are static; without this, later tests would still point at this
            // peer's port.
            XGame.ResetForTests();
            QuizSettings.Use(null);
        }
    }
}

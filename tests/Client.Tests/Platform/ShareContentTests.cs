/*
 * Follows a "ShareContent" event from XGame.SendEvent to the social bridge and on to analytics.
 * Card kinds show a background and a text, are drawn by the offscreen renderer, encoded by the
 * picture codec and shared as an image; other kinds share a link and draw nothing. The nested
 * RecordingRenderer and RecordingCodec take the engine's place in this path and keep what passed
 * through. The constructor prepares models, login, hub and bridges; a test then adds games or a
 * download address where its kind needs them, and only then shares.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Platform;

/// <summary>The shipped share card over the shipped resources, with recording social and analytics bridges.</summary>
public sealed class ShareContentTests : IDisposable
{
    private const string Download = "https://quiz.example/download";
    private readonly ClientHost m_client;
    private readonly HeadlessHost m_engine;
    private readonly CallJournal m_journal = new();
    private readonly RecordingSocial m_social;
    private readonly RecordingAnalytics m_analytics;
    private readonly XIl8NManager m_language;
    private readonly RecordingRenderer m_renderer = new();
    private readonly RecordingCodec m_codec = new();

    public ShareContentTests()
    {
        // The renderer and codec are handed over here, so both fields need their initialisers;
        // assigning them later in this body would pass null.
        m_client = new ClientHost(StateHost.ShippedResources, offscreen: m_renderer, pictureCodec: m_codec);
        m_engine = m_client.Engine;
        m_language = m_client.Chinese();
        // The 6 comes back as the level in the text of the level-up card.
        m_client.StateModels().LogIn(6);
        var hub = XGame.Facade.RegisterManager<XPluginSDK>();
        m_social = new RecordingSocial(m_journal);
        m_analytics = new RecordingAnalytics(m_journal, "analytics");
        hub.Add(m_social);
        hub.Add(m_analytics);
        m_engine.Step();
    }

    public void Dispose() => m_client.Dispose();

    [Fact]
    public void The_hub_places_one_hidden_card_in_the_scene_and_its_layout_is_sound()
    {
        var manager = XGame.Facade.GameManager;
        // Placing again must return the card already in the scene; a second one would break both
        // this check and the single-child check below.
        Assert.Same(XShareContent.Place(manager), manager.Find("ShareContent")!.GetComponent<XShareContent>());
        Assert.Single(manager.Children);
        Assert.False(m_engine.IsVisible("GameManager/ShareContent"));
        // The check runs over all shipped panels, so faults are narrowed to this card's own file.
        Assert.DoesNotContain(LayoutCheck.CheckPanels(StateHost.ShippedResources, typeof(XShareContent).Assembly),
            fault => fault.File.Contains("ShareContent"));
    }

    /// <summary>
    /// Each row gives the kind, its background sprite and the one text left active. The two
    /// game-over kinds use the same text object and differ in background.
    /// </summary>
    public static TheoryData<ShareType, string, string> CardCases => new()
    {
        { ShareType.ShareQuestion, "share/question", "Card/Question" },
        { ShareType.ShareClassicOver, "share/classic_over", "Card/Game" },
        { ShareType.ShareChallengeOver, "share/challenge_over", "Card/Game" },
        { ShareType.ShareLevelup, "share/levelup", "Card/Level" },
    };

    [Theory]
    [MemberData(nameof(CardCases))]
    public void A_card_kind_draws_its_background_and_text_and_shares_a_picture_to_the_timeline(ShareType type, string background, string text)
    {
        // The games must exist before the share, since the card text is built from the models. For
        // ShareLevelup the id is 0 and is still sent with the event.
        var id = AddGames(type);

        Share(type, id);

        var drawn = Assert.Single(m_renderer.Drawn);
        // The codec's default quality is 90, so 75 shows that the card asks for its own.
        Assert.Equal((640, 900, 75), (drawn.Width, drawn.Height, m_codec.Qualities.Single()));
        Assert.Equal(background, drawn.Background);
        Assert.Equal(new[] { text }, drawn.ActiveTexts);
        var share = Assert.Single(m_social.Shares);
        Assert.Equal(EShareType.Image, share.Type);
        // The very array the encoder returned must reach the bridge, with no second encoding in
        // between.
        Assert.Same(m_codec.LastJpeg, share.Content.GetValue<byte[]>("img"));
        Assert.True(share.Content.GetBool("timeline"));
        // The card goes back out of sight, and the event follows the share.
        Assert.False(m_engine.IsVisible("GameManager/ShareContent"));
        // The first two journal entries come from adding the two bridges in the constructor and
        // are skipped.
        Assert.Equal(new[] { "social.Share Image", "analytics.LogEvent Share" }, m_journal.Calls.Skip(2));
        Assert.Equal(type.ToString(), m_analytics.Events.Single().Parameters["type"]);
    }

    [Fact]
    public void The_card_texts_come_from_the_language_file_with_the_models_values()
    {
        // Called for the records alone; the returned id is ignored because the shares below use
        // several kinds with ids of their own.
        AddGames(ShareType.ShareClassicOver);
        Share(ShareType.ShareQuestion, 11);
        Assert.Equal(m_language.GetValueByKey("ShareQuestionAnswer", "Question 11", "A11"), Shown("Card/Question"));

        Share(ShareType.ShareLevelup);
        Assert.Equal(m_language.GetValueByKey("ShareLevelContent", "小明", 6), Shown("Card/Level"));

        // A challenge id on the challenge background still gets the classic text: the game decides.
        Share(ShareType.ShareChallengeOver, 1);
        Assert.Equal("share/challenge_over", m_renderer.Drawn[^1].Background);
        Assert.Equal(m_language.GetValueByKey("ShareClassicContent", "小明", m_language.GetValueByKey("Win"), "Rival",
            XGame.GetModel<XGameListModel>().GetGameClassicScore(1)), Shown("Card/Game"));

        Share(ShareType.ShareChallengeOver, 2);
        Assert.Equal(m_language.GetValueByKey("ShareChallengeContent", "小明", "Title ch-2",
            XGame.GetModel<XGameModel>().GetChallengeRankByMe("ch-2")), Shown("Card/Game"));
    }

    [Theory]
    [InlineData(ShareType.ShareNone, "ShareNone")]
    [InlineData(ShareType.ShareLife, "ShareLife")]
    [InlineData(ShareType.ShareInvite, "ShareInvite")]
    [InlineData((ShareType)9, "9")]
    public void Other_kinds_share_the_download_link(ShareType type, string analyticsName)
    {
        // Must come before the share, which takes its link from the config model.
        SetDownloadAddress(Download);

        Share(type);

        var share = Assert.Single(m_social.Shares);
        Assert.Equal(EShareType.Link, share.Type);
        Assert.Equal(Download, share.Content.GetString("url"));
        Assert.Equal(m_language.GetValueByKey("ShareLinkTitle"), share.Content.GetString("title"));
        Assert.Equal("", share.Content.GetString("desc"));
        Assert.True(share.Content.GetBool("timeline"));
        Assert.Empty(m_renderer.Drawn);
        // The analytics name is the enum value as text, so the undefined value 9 appears as "9".
        Assert.Equal(analyticsName, m_analytics.Events.Single().Parameters["type"]);
    }

    [Fact]
    public void A_question_share_with_three_arguments_looks_up_id_0_and_shares_nothing()
    {
        AddGames(ShareType.ShareQuestion);
        // Question 11 has just been added, so the exception shows that the 11 is not used for the
        // lookup once a third argument is present. The throw comes before both the share and the
        // event.
        Assert.Throws<XAssertException>(() => XGame.SendEvent("ShareContent", ShareType.ShareQuestion, 11u, 0));
        Assert.Empty(m_social.Shares);
        Assert.Empty(m_analytics.Events);
    }

    [Fact]
    public void A_share_the_social_bridge_refuses_logs_no_event()
    {
        // Makes the recording bridge refuse the share. The event is logged only after a successful
        // share, so the exception keeps it from being sent.
        m_social.FailWith = "share.url = null";
        Assert.Throws<XAssertException>(() => Share(ShareType.ShareLife));
        Assert.Empty(m_analytics.Events);
    }

    [Fact]
    public void With_the_real_bridge_a_missing_download_address_fails_and_logs_no_event()
    {
        // Stands in for the phone, so that the test can show the address check fails before any
        // call reaches the Android side.
        var phone = new RecordingAndroidSide();
        XUtil.AndroidSide = phone;
        var hub = XGame.PluginsSDK;
        hub.Add(new XWechatAndroidSocial()); // replaces the recording bridge

        var e = Assert.Throws<XAssertException>(() => Share(ShareType.ShareInvite));

        Assert.Contains("share.url = null", e.Message);
        Assert.Empty(phone.ActivityCalls);
        Assert.Empty(m_analytics.Events);
    }

    [Fact]
    public void Without_a_drawing_host_the_card_is_a_blank_jpeg_of_its_size()
    {
        // Both switches are needed: one makes the renderer return the engine's blank picture, the
        // other makes the codec write the header-only JPEG whose size is read back below.
        m_renderer.Blank = true;
        m_codec.HeadersOnly = true;
        Share(ShareType.ShareLevelup);
        var jpeg = m_social.Shares.Single().Content.GetValue<byte[]>("img")!;
        Assert.True(ImageHeaders.TryReadJpegSize(jpeg, out var width, out var height));
        Assert.Equal((640, 900), (width, height));
        // In blank mode the renderer returns before recording, so an empty list confirms which
        // path was taken.
        Assert.Empty(m_renderer.Drawn);
    }

    private void Share(ShareType type, uint? id = null)
    {
        // Without an id the event carries one argument, not a null second one, so the receiver
        // sees a different argument count.
        if (id is { } value)
            XGame.SendEvent("ShareContent", type, value);
        else
            XGame.SendEvent("ShareContent", type);
    }

    /// <summary>
    /// Reads the latest drawing and throws if nothing has been drawn. Hidden texts can be read too,
    /// because all three are recorded.
    /// </summary>
    private string Shown(string text) => m_renderer.Drawn[^1].Texts[text];

    /// <summary>A finished classic game 1 (I won, with question 11) and a finished challenge game 2 ("ch-2"); the id the kind uses.</summary>
    private static uint AddGames(ShareType type)
    {
        var list = XGame.GetModel<XGameListModel>();
        var classic = Records.Classic(1);
        classic.GameListType = EGameType.GameListOver;
        classic.WinRoleId = StateHost.MyId;
        list.AddGameListInfo(classic);
        // The questions are also put into XGameModel, in addition to the game list that holds the
        // game itself.
        XGame.GetModel<XGameModel>().AddQuestions(classic.ClassicInfo.QuestionInfo.Questions);
        var challenge = Records.Challenge(2, "ch-2", EGameType.GameListOver);
        challenge.WinRoleId = Records.Opponent;
        list.AddGameListInfo(challenge);
        // Kinds that need no game or question get 0.
        return type switch
        {
            ShareType.ShareQuestion => 11,
            ShareType.ShareClassicOver => 1,
            ShareType.ShareChallengeOver => 2,
            _ => 0,
        };
    }

    /// <summary>
    /// Fills the config through its normal Init, with a response that holds only the address.
    /// </summary>
    private static void SetDownloadAddress(string address) =>
        XGame.GetModel<XConfigModel>().Init(new ServerListResponse { Server = new ServerItem { DownloadUrl = address } });

    /// <summary>Records what the card showed at the moment it was drawn; blank pictures as the engine's own once <see cref="Blank"/>.</summary>
    private sealed class RecordingRenderer : IOffscreenRenderer
    {
        private readonly BlankOffscreenRenderer m_blank = new();
        public bool Blank { get; set; }
        /// <summary>
        /// ActiveTexts names the texts switched on, while Texts holds the content of all three,
        /// keyed like "Card/Level".
        /// </summary>
        public List<(int Width, int Height, string? Background, string[] ActiveTexts, Dictionary<string, string> Texts)> Drawn { get; } = new();

        public Picture? Render(GameObject root, int width, int height)
        {
            if (Blank)
                return m_blank.Render(root, width, height);
            // State must be captured inside Render: the card is hidden again after the share, and
            // the next share overwrites its texts.
            Assert.True(root.ActiveInHierarchy, "the card is drawn while active");
            var texts = new[] { "Question", "Level", "Game" }
                .Select(name => root.Find(name)!)
                .ToDictionary(go => "Card/" + go.Name, go => go.GetComponent<Text>()!.Content);
            // ActiveSelf looks at each text's own switch; the card as a whole was already checked
            // as active above.
            var active = new[] { "Question", "Level", "Game" }.Where(n => root.Find(n)!.ActiveSelf).Select(n => "Card/" + n).ToArray();
            var bg = root.Find("Bg")!;
            Assert.True(bg.ActiveSelf, "the background shows");
            Drawn.Add((width, height, bg.GetComponent<Image>()!.Sprite?.Path, active, texts));
            return new Picture(width, height);
        }
    }

    /// <summary>Records the quality each drawn card is encoded at and hands back a JPEG of its size; the engine's
    /// header-only codec once <see cref="HeadersOnly"/>.</summary>
    private sealed class RecordingCodec : IPictureCodec
    {
        private readonly HeaderOnlyPictureCodec m_headers = new();
        public bool HeadersOnly { get; set; }
        public List<int> Qualities { get; } = new();
        /// <summary>
        /// Null until a card is encoded with HeadersOnly off; afterwards it is the array handed to
        /// the caller, which allows the reference check.
        /// </summary>
        public byte[]? LastJpeg { get; private set; }

        public Picture? Decode(byte[] data) => m_headers.Decode(data);

        public byte[]? EncodeJpeg(Picture picture, int quality = 90)
        {
            if (HeadersOnly)
                return m_headers.EncodeJpeg(picture, quality);
            Qualities.Add(quality);
            // Sized from the picture, so the JPEG keeps the dimensions the card was drawn at.
            LastJpeg = SolidJpeg.Encode(picture.Width, picture.Height, 200);
            return LastJpeg;
        }

        public byte[]? EncodePng(Picture picture) => m_headers.EncodePng(picture);
    }
}

using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Platform;

/// <summary>
/// Turns the event "ShareContent" into a WeChat share: a question, a level-up or a finished game is drawn on
/// a card off screen and shared to the timeline as a JPEG; every other kind shares the download link. The card
/// sits in the application's scene and is never shown on screen.
/// </summary>
public class XShareContent : Component
{
    public const string ShareEvent = "ShareContent";
    public const string LayoutPath = "Panels/ShareContent";
    public const int JpegQuality = 75;

    /// <summary>Card backgrounds: question, classic over, challenge over, level-up.</summary>
    public Sprite[] m_sprites = Array.Empty<Sprite>();
    public Image? m_bg;
    public XShareCamera? m_shareCamera;
    public XShareQuestion? m_shareQuestion;
    public XShareLevel? m_shareLevel;
    public XShareGame? m_shareGame;

    /// <summary>
    /// Puts the share card under <paramref name="parent"/> once (it is drawn only off screen); nothing when it
    /// already has one or the resources have no card.
    /// </summary>
    public static XShareContent? Place(GameObject parent)
    {
        if (parent.GetComponentInChildren<XShareContent>(includeInactive: true) is { } placed)
            return placed;
        return parent.Scene.Resources.Instantiate(LayoutPath, parent)?.GetComponent<XShareContent>();
    }

    protected override void Start()
    {
        XGame.RegisterEvent(ShareEvent, OnShareContent);
        GameObject.SetActive(false);
        m_bg?.GameObject.SetActive(true);
    }

    /// <summary>Arguments: the kind and, for a question or a finished game, the id (only when it is the second of exactly two).</summary>
    public void OnShareContent(XEventParams eventParams)
    {
        var type = eventParams.GetArgv<ShareType>(0);
        uint id = eventParams.GetArgvCount() == 2 ? eventParams.GetArgv<uint>(1) : 0;
        XLog.Warn("ShareType : {0}", type);
        OnShare(type, id);
        // Only a share that was handed over is counted.
        XGame.PluginsSDK.LogEvent("Share", new Dictionary<string, object> { ["type"] = type.ToString() });
    }

    public void OnShare(ShareType type, uint id)
    {
        m_shareQuestion!.GameObject.SetActive(false);
        m_shareLevel!.GameObject.SetActive(false);
        m_shareGame!.GameObject.SetActive(false);
        var bundle = XBundle.Create();
        switch (type)
        {
            case ShareType.ShareQuestion:
                Draw(0, () => m_shareQuestion.Draw(id));
                break;
            case ShareType.ShareClassicOver:
                Draw(1, () => m_shareGame.Draw(id));
                break;
            case ShareType.ShareChallengeOver:
                Draw(2, () => m_shareGame.Draw(id));
                break;
            case ShareType.ShareLevelup:
                Draw(3, () => m_shareLevel.Draw());
                break;
            default:
                bundle.SetString(ISocial.UrlKey, XGame.GetModel<XConfigModel>().ShareUrl);
                bundle.SetString(ISocial.TitleKey, XGame.Il18Manager.GetValueByKey("ShareLinkTitle"));
                bundle.SetString(ISocial.DescKey, "");
                bundle.SetBool(ISocial.TimelineKey, true);
                XGame.PluginsSDK.Share(EShareType.Link, bundle);
                return;
        }
        bundle.SetValue(ISocial.ImgKey, RenderGoTexture());
        bundle.SetBool(ISocial.TimelineKey, true);
        XGame.PluginsSDK.Share(EShareType.Image, bundle);
    }

    /// <summary>Draws the card once and returns it as JPEG bytes (null when it could not be drawn).</summary>
    public byte[]? RenderGoTexture()
    {
        var camera = m_shareCamera!;
        GameObject.SetActive(true);
        camera.GameObject.SetActive(true);
        try
        {
            return camera.RenderJpeg(JpegQuality);
        }
        finally
        {
            camera.GameObject.SetActive(false);
            GameObject.SetActive(false);
        }
    }

    private void Draw(int background, Action draw)
    {
        ObjectExtension.Assert(background < m_sprites.Length, "share background {0} is missing", background);
        m_bg!.Sprite = m_sprites[background];
        draw();
    }
}

/// <summary>
/// The card's off-screen camera: draws its object and everything beneath into a picture of
/// <see cref="m_width"/> x <see cref="m_height"/> pixels with the host's off-screen renderer.
/// </summary>
public class XShareCamera : Component
{
    public int m_width = 640;
    public int m_height = 900;

    /// <summary>The card as JPEG bytes at <paramref name="quality"/>; a host that cannot draw gives a blank
    /// picture of the card's size, null when nothing can be made.</summary>
    public byte[]? RenderJpeg(int quality) => GameObject.RenderToJpeg(m_width, m_height, quality);
}

/// <summary>The question card's text: the question and its right answer.</summary>
public class XShareQuestion : Component
{
    public Text? m_question;

    public void Draw(uint questionId)
    {
        GameObject.SetActive(true);
        var games = XGame.GetModel<XGameModel>();
        m_question!.Content = XGame.Il18Manager.GetValueByKey("ShareQuestionAnswer",
            games.GetQuestionTitle(questionId), games.GetQuestionAnswer(questionId));
    }
}

/// <summary>The level-up card's text: my name and level.</summary>
public class XShareLevel : Component
{
    public Text? m_content;

    public void Draw()
    {
        GameObject.SetActive(true);
        var role = XGame.GetModel<XRoleModel>();
        m_content!.Content = XGame.Il18Manager.GetValueByKey("ShareLevelContent", role.Name, role.Level);
    }
}

/// <summary>The finished-game card's text; the game's own kind picks the classic or the challenge text.</summary>
public class XShareGame : Component
{
    public Text? m_content;

    public void Draw(uint gameId)
    {
        GameObject.SetActive(true);
        var language = XGame.Il18Manager;
        var list = XGame.GetModel<XGameListModel>();
        var me = XGame.GetModel<XRoleModel>().Name;
        var result = language.GetValueByKey(list.IsWinGame(gameId) ? "Win" : "Lose");
        if (list.IsGameClassicType(gameId))
        {
            var opponent = XGame.GetModel<XProfileModel>().GetRoleName(list.GetRoleId(gameId));
            m_content!.Content = language.GetValueByKey("ShareClassicContent", me, result, opponent, list.GetGameClassicScore(gameId));
        }
        else
        {
            var challengeId = list.GetChallengeId(gameId);
            var games = XGame.GetModel<XGameModel>();
            m_content!.Content = language.GetValueByKey("ShareChallengeContent", me, games.GetChallengeTitle(challengeId),
                games.GetChallengeRankByMe(challengeId));
        }
    }
}

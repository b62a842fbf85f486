/*
 * Shows how a classic game ended and the statistics behind it. XSettlePanel reads the game from
 * the models, sets the two XGameOverPicture components to opposite outcomes, and on closing sends
 * an event that makes the board beneath it leave. XStatisticsView takes its ids from the entry
 * bundle and fills a pair of columns, the player's and the opponent's. XStatisPanel uses those
 * rows as they are, while XFractionPanel adds the answer counts. Closing is guarded by a check
 * that the screen is on top, so a second tap does not pop another one.
 */
using System.Globalization;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The win or lose picture on one side of the result screen; the left one faces right.</summary>
public class XGameOverPicture : Component
{
    public const string WinSprite = "js/sl";
    public const string LoseSprite = "js/sb";

    public Image? m_image;
    public bool m_isLeft;
    public bool m_isWin;

    /// <summary>
    /// The owner sets m_isWin before calling this; the side comes from m_isLeft.
    /// </summary>
    public void UpdateView()
    {
        if (m_image == null)
            return;
        var rect = m_image.RectTransform;
        rect.LocalRotation = 0;
        m_image.Sprite = XResourcesUtils.LoadSprite(m_isWin ? WinSprite : LoseSprite);
        // The win picture is flipped on the left and the lose picture on the right. With a win on
        // the left both sides are flipped; with a loss on the left neither is.
        var mirrored = m_isLeft == m_isWin;
        var scale = rect.LocalScale;
        // The absolute value drops the flip of an earlier call, so repeated updates do not turn
        // the picture back and forth. The size of the scale is kept.
        rect.LocalScale = new Vector2(MathF.Abs(scale.X) * (mirrored ? -1 : 1), scale.Y);
    }
}

/// <summary>
/// The result of a finished classic game over its board: both players, the score, the gold won, and play
/// again, the detailed statistics, sharing and closing.
/// </summary>
public class XSettlePanel : XView
{
    public const string PanelName = "SettlePanel";
    public const string CloseEvent = "OnSettlePanelClose";

    public Text? m_status;
    public Text? m_name1;
    public Text? m_name2;
    public XHeadControls? m_headControl1;
    public XHeadControls? m_headControl2;
    public Image? m_cicleImage1;
    public Image? m_cicleImage2;
    public Text? m_level1;
    public Text? m_level2;
    public XGameOverPicture? m_finishImage1;
    public XGameOverPicture? m_finishImage2;
    public Text? m_score;
    public Text? m_awardGold;
    public Button? m_playGame;
    public Text? m_fraction;
    public Text? m_startGame;

    private uint m_gameId;
    /// <summary>
    /// Zero means there is nobody to play again, and OnStartGame then only closes.
    /// </summary>
    private uint m_oppenId;
    private bool m_isWin;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.ContainsKey(XBundleKeys.GameId) ? bundle.GetUint(XBundleKeys.GameId) : 0;
        if (!XGame.GetModel<XGameListModel>().ContainsGame(m_gameId))
        {
            // A game the list no longer holds has no result to draw; close still leads out.
            XLog.Warn("the result screen has no game {0}", m_gameId);
            // Clears the opponent of the previous entry, which OnStartGame would otherwise
            // challenge.
            m_oppenId = 0;
            if (m_playGame != null)
                m_playGame.Interactable = false;
            return;
        }
        m_isWin = XGame.GetModel<XGameModel>().IsWinGame(m_gameId);
        InitView();
    }

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        Close();
    }

    public void OnStartGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        // Close runs first, so the screen goes away even without an opponent. If it was already
        // leaving, Close returns false and no second start command is sent.
        if (!Close() || m_oppenId == 0)
            return;
        XGame.SendCommand<XStartClassicWithRoleNetCommand>(m_oppenId);
    }

    public void OnFraction()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetUint(XBundleKeys.RoleId, XGame.GetModel<XRoleModel>().Id);
        bundle.SetUint(XStatisticsView.OppenIdKey, XGame.GetModel<XGameModel>().GetClassicOpponentRoleId(m_gameId));
        XGame.UIManager.Push(XFractionPanel.PanelName, bundle);
    }

    public void OnShare()
    {
        XUtil.OnPlaySound("ButtonClick");
        // Sharing is left to whoever listens for this event; it gets the kind of share and the
        // game id.
        XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareClassicOver, m_gameId);
    }

    /// <summary>Pops the screen and lets the board leave; a tap on a screen already leaving does nothing.</summary>
    private bool Close()
    {
        if (!XCategoryArt.IsTop(PanelName))
            return false;
        // The pop comes before the event because the board answers with PopAndPush, which must
        // find the board on top and not this screen.
        XGame.UIManager.Pop();
        XGame.SendEvent(CloseEvent);
        return true;
    }

    private void InitView()
    {
        var role = XGame.GetModel<XRoleModel>();
        // Either profile may be missing; the fallbacks then give an empty name and level 0, which
        // ShowLevel draws without its circle.
        var me = role.GetRoleBriefInfo();
        m_headControl1?.LoadHead(me?.Icon);
        ShowLevel(m_cicleImage1, m_level1, me?.Level ?? 0);
        SetText(m_name1, me?.Name ?? "");

        // Kept in the field because OnStartGame needs it after this screen has closed.
        m_oppenId = XGame.GetModel<XGameModel>().GetClassicOpponentRoleId(m_gameId);
        var other = XGame.GetModel<XProfileModel>().GetRoleBriefInfo(m_oppenId);
        m_headControl2?.LoadHead(other?.Icon);
        ShowLevel(m_cicleImage2, m_level2, other?.Level ?? 0);
        SetText(m_name2, other?.Name ?? "");

        var list = XGame.GetModel<XGameListModel>();
        SetText(m_score, list.GetGameClassicScore(m_gameId));
        SetText(m_awardGold, list.GetGameClassicAwardGold(m_gameId).ToString(CultureInfo.InvariantCulture));
        SetText(m_status, XGame.Il18Manager.GetValueByKey(m_isWin ? "YouWin" : "YouLose"));

        if (m_finishImage1 != null)
        {
            m_finishImage1.m_isWin = m_isWin;
            m_finishImage1.UpdateView();
        }
        if (m_finishImage2 != null)
        {
            // The second picture belongs to the opponent, so it takes the opposite outcome.
            m_finishImage2.m_isWin = !m_isWin;
            m_finishImage2.UpdateView();
        }

        if (m_playGame != null)
        {
            // Play again depends on the opponent's profile being held with a real id, so it is off
            // both with no opponent and with one whose profile is absent.
            var canPlay = (other?.Id ?? 0) != 0;
            m_playGame.Interactable = canPlay;
            if (m_playGame.GameObject.GetComponent<Image>() is { } image)
                image.Sprite = canPlay ? XResourcesUtils.LoadSpriteWithPath("1", "zy/ty") : XResourcesUtils.LoadSpriteWithPath("new2", "js");
            if (m_playGame.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                label.Color = canPlay ? Rgb(100, 12, 5) : Rgb(187, 187, 187);
        }
    }

    /// <summary>
    /// Level 0 hides the circle. The text is still set, so a label outside the circle would read
    /// "0".
    /// </summary>
    private static void ShowLevel(Image? circle, Text? level, uint value)
    {
        circle?.GameObject.SetActive(value != 0);
        SetText(level, value.ToString(CultureInfo.InvariantCulture));
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Content = value;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}

/// <summary>The rows of both statistics screens: per category a share, then counts; "-" where the server sent none.</summary>
public abstract class XStatisticsView : XView
{
    /// <summary>
    /// Key under which the board and the result screen pass the opponent's role id to both
    /// statistics screens.
    /// </summary>
    public const string OppenIdKey = "OppenId";

    public Text? m_geography1;
    public Text? m_geography2;
    public Text? m_science1;
    public Text? m_science2;
    public Text? m_history1;
    public Text? m_history2;
    public Text? m_sports1;
    public Text? m_sports2;
    public Text? m_entertainment1;
    public Text? m_entertainment2;
    public Text? m_art1;
    public Text? m_art2;
    public Text? m_crown1;
    public Text? m_crown2;
    public GameObject? m_panel1;
    public GameObject? m_panel2;

    protected uint m_gameId;
    protected uint m_roleId;
    protected uint m_oppenId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        // A key left out keeps the value of the previous entry.
        if (bundle.ContainsKey(XBundleKeys.GameId))
            m_gameId = bundle.GetUint(XBundleKeys.GameId);
        if (bundle.ContainsKey(XBundleKeys.RoleId))
            m_roleId = bundle.GetUint(XBundleKeys.RoleId);
        if (bundle.ContainsKey(OppenIdKey))
            m_oppenId = bundle.GetUint(OppenIdKey);
        // Has to come after the ids are read, since the rows look up their values by them.
        InitView();
    }

    /// <summary>
    /// Subclasses with more rows override this and call the base version for the shared ones.
    /// Categories are shown as percentages, crowns as a plain count.
    /// </summary>
    protected virtual void InitView()
    {
        Row(m_geography1, m_geography2, EGameType.QuestionTypeGeography, "%");
        Row(m_science1, m_science2, EGameType.QuestionTypeScience, "%");
        Row(m_history1, m_history2, EGameType.QuestionTypeHistory, "%");
        Row(m_sports1, m_sports2, EGameType.QuestionTypeSports, "%");
        Row(m_entertainment1, m_entertainment2, EGameType.QuestionTypeEntertainment, "%");
        Row(m_art1, m_art2, EGameType.QuestionTypeArt, "%");
        Row(m_crown1, m_crown2, EGameType.StatisticsTypeCrown, "");
    }

    /// <summary>
    /// Fills one line for both players: the same kind of figure is looked up for m_roleId on one
    /// side and m_oppenId on the other. A missing text is skipped.
    /// </summary>
    protected void Row(Text? mine, Text? theirs, EGameType kind, string suffix)
    {
        if (mine != null)
            mine.Content = Format(Value(m_roleId, kind), suffix);
        if (theirs != null)
            theirs.Content = Format(Value(m_oppenId, kind), suffix);
    }

    /// <summary>A role outside the game (an opponent not matched yet) or a game no longer listed has no entries.</summary>
    private int Value(uint roleId, EGameType kind)
    {
        var list = XGame.GetModel<XGameListModel>();
        // The game is checked before its entry for the role is asked for, and both before the
        // figure is read. The -1 returned here is what Format turns into a dash.
        if (!list.ContainsGame(m_gameId) || list.GetGameClassicItemInfo(m_gameId, roleId) == null)
            return -1;
        return XGame.GetModel<XGameModel>().GetClassicStatisticsData(m_gameId, roleId, kind);
    }

    /// <summary>
    /// Only -1 stands for no data. Zero is a real value: Format(0, "%") gives "0%", Format(45, "%")
    /// gives "45%" and Format(-1, "%") gives "-" without the suffix.
    /// </summary>
    public static string Format(int value, string suffix) =>
        value == -1 ? "-" : value.ToString(CultureInfo.InvariantCulture) + suffix;
}

/// <summary>The statistics of a game in play, opened from its board.</summary>
public class XStatisPanel : XStatisticsView
{
    public const string PanelName = "StatisPanel";

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        // Without this check a second tap while the screen is leaving would pop the board beneath
        // it.
        if (XCategoryArt.IsTop(PanelName))
            XGame.UIManager.Pop();
    }
}

/// <summary>The detailed statistics of a finished game: the category rows and the answer counts.</summary>
public class XFractionPanel : XStatisticsView
{
    public const string PanelName = "FractionPanel";

    public Text? m_correct1;
    public Text? m_correct2;
    public Text? m_wrong1;
    public Text? m_wrong2;
    public Text? m_answered1;
    public Text? m_answered2;

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        // Returning here also holds back the event, so one closing sends it once.
        if (!XCategoryArt.IsTop(PanelName))
            return;
        XGame.UIManager.Pop();
        XGame.SendEvent("CloseFractionPanel");
    }

    /// <summary>
    /// The base call fills the category and crown rows; the answer counts below use the same lookup
    /// and have no suffix.
    /// </summary>
    protected override void InitView()
    {
        base.InitView();
        Row(m_correct1, m_correct2, EGameType.StatisticsTypeCorrect, "");
        Row(m_wrong1, m_wrong2, EGameType.StatisticsTypeWrong, "");
        Row(m_answered1, m_answered2, EGameType.StatisticsTypeTotalQuestion, "");
    }
}

using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The result and ranking of one challenge: the win or lose box with a share button once it is over, the time
/// left with a refresh button while it runs, and the table of participants below.
/// </summary>
public class XChallengeRankPanel : XView
{
    public const string PanelName = XPanelNames.ChallengeRankPanel;
    public const string RefreshEvent = "OnRefreshChallenge";

    public GameObject? m_winImage;
    public GameObject? m_loseImage;
    public GameObject? m_playingImage;
    public XChallengeWin? m_winBox;
    public XChallengeLose? m_loseBox;
    public XChallengePlaying? m_playingBox;
    public GameObject? m_share;
    public GameObject? m_refreshButton;
    public XChallengeTable? m_tableView;

    public string m_challengeId = "";
    public uint m_roleId;

    public override void InitUI() => XGame.RegisterEvent(RefreshEvent, OnRefresh);

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        m_challengeId = context.Bundle?.GetString(XBundleKeys.ChallengeId) ?? "";
        m_roleId = XGame.GetModel<XRoleModel>().Id;
        OnRefresh(new XEventParams());
    }

    /// <summary>Draws the whole screen from the game state.</summary>
    public void OnRefresh(XEventParams arguments)
    {
        SetAllActive(false);
        var games = XGame.GetModel<XGameModel>();
        if (m_challengeId.Length == 0 || !games.ContainsChallenge(m_challengeId))
        {
            // A challenge dropped from the list (or none given) leaves an empty screen with its back button
            // instead of failing the push of the panel.
            XLog.Warn("rank screen of a challenge not held: {0}", m_challengeId);
            m_tableView?.SetChallengeId("");
            m_tableView?.ReloadData();
            return;
        }
        try
        {
            if (games.IsChallengeOver(m_challengeId))
            {
                m_share?.SetActive(true);
                if (games.IsMeWinInChallenge(m_challengeId))
                {
                    m_winImage?.SetActive(true);
                    m_winBox?.SetChallenge(m_challengeId, m_roleId);
                }
                else
                {
                    m_loseImage?.SetActive(true);
                    m_loseBox?.SetChallenge(m_challengeId, m_roleId);
                }
            }
            else
            {
                m_refreshButton?.SetActive(true);
                m_playingImage?.SetActive(true);
                if (m_playingBox != null)
                {
                    m_playingBox.m_challengeId = m_challengeId;
                    m_playingBox.m_isPause = false;
                    m_playingBox.GameObject.SetActive(true);
                }
            }
            m_tableView?.SetChallengeId(m_challengeId);
            m_tableView?.ReloadData();
        }
        catch (XAssertException e)
        {
            // A record the state does not hold (a player not among the participants): what is drawn stays.
            XLog.Warn("rank screen of challenge {0} not drawn: {1}", m_challengeId, e.Message);
        }
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Back(XMainPanel.PanelName);
    }

    public void OnRefresh()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length > 0)
            XGame.SendCommand<XRefreshChallengeNetCommand>(m_challengeId);
    }

    public void OnShare()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length > 0)
            XGame.SendEvent("ShareContent", ShareType.ShareChallengeOver, XGame.GetModel<XGameListModel>().GetGameId(m_challengeId));
    }

    public void SetAllActive(bool active)
    {
        SetActive(active);
        m_share?.SetActive(active);
        m_refreshButton?.SetActive(active);
    }

    public void SetActive(bool active)
    {
        m_winImage?.SetActive(active);
        m_loseImage?.SetActive(active);
        m_playingImage?.SetActive(active);
        m_winBox?.GameObject.SetActive(active);
        m_loseBox?.GameObject.SetActive(active);
        m_playingBox?.GameObject.SetActive(active);
    }
}

/// <summary>The player's result box of a finished challenge: count, time and avatar.</summary>
public abstract class XChallengeResultBox : Component
{
    public Text? m_count;
    public Text? m_time;
    public XHeadControls? m_headControl;
    public string m_challengeId = "";
    public uint m_roleId;

    public virtual void SetChallenge(string challengeId, uint roleId)
    {
        GameObject.SetActive(true);
        m_challengeId = challengeId;
        m_roleId = roleId;
        var games = XGame.GetModel<XGameModel>();
        if (m_count != null)
            m_count.Content = $"{games.GetChallengeRoleCorrectCount(challengeId, roleId)}/{XGame.GetModel<XConfigModel>().ChallengeQuestionCount}";
        if (m_time != null)
            m_time.Content = games.GetChallengeRoleCostSeconds(challengeId, roleId);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(roleId);
            m_headControl.LoadHead(XGame.GetModel<XProfileModel>().GetRoleIcon(roleId));
        }
    }
}

public class XChallengeWin : XChallengeResultBox
{
    public Text? m_goldText;

    public override void SetChallenge(string challengeId, uint roleId)
    {
        base.SetChallenge(challengeId, roleId);
        if (m_goldText != null)
            m_goldText.Content = XGame.GetModel<XGameModel>().GetChallengeAwardGold(challengeId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public class XChallengeLose : XChallengeResultBox
{
    public Text? m_rankText;

    public override void SetChallenge(string challengeId, uint roleId)
    {
        base.SetChallenge(challengeId, roleId);
        if (m_rankText != null)
            m_rankText.Content = XGame.Il18Manager.GetValueByKey("Rank", XGame.GetModel<XGameModel>().GetChallengeRankByMe(challengeId));
    }
}

/// <summary>The time left of a running challenge, counted down every frame once it has a challenge.</summary>
public class XChallengePlaying : Component
{
    public Text? m_time;
    public string m_challengeId = "";
    public bool m_isPause = true;

    // The moment and the end the time shown was formatted for; it is formatted again only when one changes.
    private (uint Now, uint End, string Id)? m_shown;

    public void SetChallengeId(string challengeId)
    {
        m_challengeId = challengeId;
        m_isPause = false;
        m_shown = null;
    }

    protected override void Update()
    {
        if (m_isPause || m_time == null || m_challengeId.Length == 0)
            return;
        var games = XGame.GetModel<XGameModel>();
        // The list refresh may drop the record while the box is shown.
        if (!games.ContainsChallenge(m_challengeId))
            return;
        var now = (XGame.GetModel<XConfigModel>().ServerTimestamp, games.GetGameChallengeInfo(m_challengeId).EndTimestamp, m_challengeId);
        if (m_shown == now)
            return;
        m_shown = now;
        m_time.Content = games.GetChallengeCountdown(m_challengeId);
    }
}

using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>An invitation to a challenge: who sent it and its title; the player accepts or refuses.</summary>
public class XReceiveOrRefuseChallengePanel : XView
{
    public const string PanelName = XPanelNames.ReceiveOrRefuseChallengePanel;

    public Text? m_challengeTitle;
    public Text? m_challengePerson;
    public Text? m_challengeName;
    public Image? m_challengeImage;

    public string m_challengeId = "";

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        m_challengeId = context.Bundle?.GetString(XBundleKeys.ChallengeId) ?? "";
        var language = XGame.Il18Manager;
        var games = XGame.GetModel<XGameModel>();
        if (m_challengeTitle != null)
            m_challengeTitle.Content = language.GetValueByKey("FriendChagllenge");
        // A challenge the client no longer holds (dropped by a list refresh) shows no sender and no title
        // rather than failing the entry; accepting it still asks the server.
        var known = IsKnown();
        if (!known)
            XLog.Warn("invitation to a challenge not held: {0}", m_challengeId);
        var creator = known ? games.GetChallengeCreateRoleId(m_challengeId) : 0;
        if (m_challengePerson != null)
            m_challengePerson.Content = known ? language.GetValueByKey("ChallengePerson", XGame.GetModel<XProfileModel>().GetRoleName(creator)) : "";
        if (m_challengeName != null)
            m_challengeName.Content = known ? games.GetChallengeTitle(m_challengeId) : "";
    }

    private bool IsKnown() => m_challengeId.Length > 0 && XGame.GetModel<XGameModel>().ContainsChallenge(m_challengeId);

    public void OnStartGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length == 0)
            return;
        if (IsKnown() && XGame.GetModel<XGameModel>().IsMeInChallenge(m_challengeId))
        {
            // Already a participant: the answer screen opens at once, the accept goes out without waiting.
            XGame.SendCommand<XAgreeChallengeNetCommand>(m_challengeId);
            var bundle = XBundle.Create();
            bundle.SetUint(XBundleKeys.GameId, XGame.GetModel<XGameListModel>().GetGameId(m_challengeId));
            XGame.UIManager.PopAndPush(XChallengeAnswerPanel.PanelName, bundle);
            return;
        }
        XGame.SendCommand<XStartChallengeNetCommand>(m_challengeId);
    }

    public void OnRefuse()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length > 0)
            XGame.SendCommand<XRefuseChallengeNetCommand>(m_challengeId);
    }

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }
}

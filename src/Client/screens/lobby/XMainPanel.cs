using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The lobby: the game list with its pull-to-refresh header, between the currencies bar and the tab bar.
/// Every entry and resume refreshes the currencies, shows a level rise, selects the first tab and resumes a
/// question that was in play when the client stopped.
/// </summary>
public class XMainPanel : XView
{
    public const string PanelName = XPanelNames.MainPanel;
    public const string ReloadEvent = "ReloadTableView";
    public const string RefreshedEvent = "OnRefreshGameList";
    /// <summary>The currencies bar and the tab bar together, in layout units.</summary>
    public const float FrameHeight = 208;
    public const float ResumeDelay = 0.5f;

    public XTableView? m_tableView;

    private XContext? m_context;
    private Routine? m_resumeRoutine;

    public override void InitUI()
    {
        var scene = XGame.RequireScene();
        var size = new Vector2(XUtil.GetRealScreenSize(scene.ScreenPixels.X), XUtil.GetRealScreenSize(scene.ScreenPixels.Y) - FrameHeight);
        if (m_tableView != null)
            m_tableView.RectTransform.SizeDelta = size;
        XGame.RegisterEvent(ReloadEvent, OnReloadTableView);
        XGame.RegisterEvent(RefreshedEvent, OnReloadTableView);
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        ReleaseInput();
        UpdatePanel(context);
        if (!XGame.GetModel<XGameModel>().IsGuidePanelAppered("Panel1"))
            XGame.UIManager.Push(XGuide1Panel.PanelName);
    }

    public override void OnResume(XContext context)
    {
        base.OnResume(context);
        UpdatePanel(context);
    }

    public override void OnExit(XContext context)
    {
        base.OnExit(context);
        ReleaseInput();
    }

    // A hidden panel's routines stop with it; the input they blocked must not stay blocked.
    protected override void OnDisable() => ReleaseInput();

    public void OnReloadTableView(XEventParams arguments)
    {
        XGame.SendEvent("UpdateCurrency");
        ReloadList();
    }

    /// <summary>The game list drawn again from the model.</summary>
    public void ReloadList()
    {
        if (m_tableView == null)
            return;
        (m_tableView.m_data as XMainTableData)?.Refresh();
        m_tableView.ReloadData();
    }

    private void UpdatePanel(XContext context)
    {
        m_context = context;
        // A game opens on the board: its pictures are decoded while the lobby is looked at.
        XGame.UIManager.PrepareAhead(XGamePlayPanel.PanelName);
        XGame.SendEvent("UpdateCurrency");
        if (context.Bundle?.GetBool(XBundleKeys.Refresh) == true)
            ReloadList();
        XLog.Debug("Role Id : {0}", XGame.GetModel<XRoleModel>().Id);
        if (XGame.GetModel<XRoleModel>().IsLevelUp)
            XGame.UIManager.Push(XUpgradePanel.PanelName);
        XGame.SendEvent("PanelSwitchSelectFirst");
        var games = XGame.GetModel<XGameModel>();
        games.IsPlayingGame = false;
        var gameId = games.GetGameId();
        if (gameId != 0)
        {
            StopResume();
            m_resumeRoutine = StartRoutine(CorntabLocalData(gameId));
        }
    }

    private IEnumerator CorntabLocalData(uint gameId)
    {
        XGame.UIManager.BlockInput(this);
        yield return new WaitForSeconds(ResumeDelay);
        ReleaseInput();
        m_resumeRoutine = null;
        // A panel pushed over the lobby meanwhile (a level rise, a guide) stays; the resume runs again
        // when the lobby is back on top.
        if (!IsTop)
            yield break;
        var games = XGame.GetModel<XGameModel>();
        if (!games.CheckLocalData())
            yield break;
        var list = XGame.GetModel<XGameListModel>();
        if (!list.ContainsGame(gameId))
            yield break;
        var ui = XGame.UIManager;
        switch (list.GetGameType(gameId))
        {
            case EGameType.GameChallengeFriend or EGameType.GameChallengeRandom:
                if (games.GetQuestionIsEnd())
                {
                    ui.PopAndPush(XChallengeAfterAnswerPanel.PanelName, games.GetQustionAnswerData());
                    XGame.SendEvent("AfterAnswerChallengeShowTipText");
                }
                else
                {
                    ui.Push(XChallengeAnswerPanel.PanelName, GameBundle(gameId));
                }
                break;
            case EGameType.GameClassicFrined or EGameType.GameClassicRandom:
                ui.PopAndPush(XGamePlayPanel.PanelName, GameBundle(gameId));
                break;
        }
    }

    private bool IsTop
    {
        get
        {
            var top = XGame.UIManager.Context.GetPeekContext();
            return top != null && (ReferenceEquals(top, m_context) || (m_context == null && top.Name == PanelName));
        }
    }

    private void StopResume()
    {
        StopRoutine(m_resumeRoutine);
        m_resumeRoutine = null;
        ReleaseInput();
    }

    private void ReleaseInput()
    {
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    internal static XBundle GameBundle(uint gameId)
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, gameId);
        return bundle;
    }
}

/*
 * Draws a classic game's board and hands control to the screen that follows it. OnEnter chooses
 * between SetUp, which reads the game's state from the models and draws it, and Resume, which goes
 * straight to the answer or after-answer screen when the turn already has a question. After that,
 * events drive the board: the start of a spin locks the buttons, its end leads to the answer
 * screen or fills the crown bar, and a filled bar leads to the crown pick. m_questionType carries
 * the category from SetUp or Resume to OpenAnswer. XPlayerInfo draws one player's block and is
 * refilled from UpdateView.
 */
using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The board of one classic game: the round, the player's gold, both players with the categories they
/// have collected, the crown bar and, on the player's turn, the wheel. A turn begins and resumes here.
/// </summary>
public class XGamePlayPanel : XView
{
    public const string PanelName = XPanelNames.GamePlayPanel;

    public static readonly Color ActiveTextColor = new(96 / 255f, 67 / 255f, 11 / 255f);
    public static readonly Color InactiveTextColor = new(67 / 255f, 66 / 255f, 66 / 255f);

    public Text? m_title;
    public Text? m_centerTitle;
    public Button? m_back;
    public Button? m_chat;
    public Button? m_giveUp;
    public Button? m_rank;
    public XPlayerInfo? m_info1;
    public XPlayerInfo? m_info2;
    public Text? m_goldText;
    public XTurntable? m_table;
    public Image? m_disabledTable;
    public XCrownObject? m_crown;

    private uint m_gameId;
    private EGameType m_gameStatus;
    /// <summary>
    /// Zero means no opponent yet. SetUp assigns it, and SetButtonsInteractable reads it to decide
    /// on the statistics and give-up buttons.
    /// </summary>
    private uint m_opponentId;
    private EGameType m_questionType;
    /// <summary>
    /// Asks UpdateView for the growing-bar animation. It comes from the entry bundle and is cleared
    /// on exit, so one entry's request does not carry over to the next.
    /// </summary>
    private bool m_pulsCrownBar;
    /// <summary>
    /// Worked out in UpdateView and read at the end of SetUp, where it keeps the buttons off while
    /// the full bar plays.
    /// </summary>
    private bool m_fillingCrown;

    private static XGameModel Games => XGame.GetModel<XGameModel>();
    private static XGameListModel GameList => XGame.GetModel<XGameListModel>();
    private static XUIManager UI => XGame.UIManager;

    /// <summary>
    /// Each event registered here has its matching removal in OnDestroy; add or drop them in pairs,
    /// or a destroyed board would still be called.
    /// </summary>
    public override void InitUI()
    {
        XGame.RegisterEvent("OnTurntableRotate", OnTurntableRotate);
        XGame.RegisterEvent("OnRotateEnd", OnRotateEnd);
        XGame.RegisterEvent("CrownFullActionEnd", OnCrownFullActionEnd);
        XGame.RegisterEvent("OnSettlePanelClose", OnSettlePanelClose);
        if (m_centerTitle != null)
            m_centerTitle.Content = Text("Rotate");
    }

    protected override void OnDestroy()
    {
        // The handlers are registered in InitUI, so a view that was not initialised has none to
        // remove.
        if (!m_isInit)
            return;
        XGame.Controller.RemoveEvent("OnTurntableRotate", OnTurntableRotate);
        XGame.Controller.RemoveEvent("OnRotateEnd", OnRotateEnd);
        XGame.Controller.RemoveEvent("CrownFullActionEnd", OnCrownFullActionEnd);
        XGame.Controller.RemoveEvent("OnSettlePanelClose", OnSettlePanelClose);
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        m_crown?.ResetCrownBar();
        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.ContainsKey(XBundleKeys.GameId) ? bundle.GetUint(XBundleKeys.GameId) : 0;
        if (!GameList.ContainsGame(m_gameId))
        {
            // Nothing to draw for a game the list no longer holds; the back button still leads out.
            XLog.Warn("the board has no game {0}", m_gameId);
            return;
        }
        // A game that is not new may still have no usable question; Resume checks for that and
        // falls back to SetUp itself.
        if (Games.IsNewGame(m_gameId))
            SetUp(bundle);
        else
            Resume(bundle);
    }

    public override void OnExit(XContext context)
    {
        base.OnExit(context);
        // The wheel and the crown bar run their own routines; leaving the board ends them too.
        m_table?.Halt();
        m_crown?.Halt();
        // A spin or a filling crown bar switches the buttons off. If the board is left before the
        // end event arrives, this switches them on again for the next entry.
        SetButtonsInteractable(true);
        m_pulsCrownBar = false;
    }

    /// <summary>
    /// Changes input, picture and label colour together so that the button looks the way it
    /// behaves. The label is searched for among inactive children too, so a hidden one has the
    /// right colour when it is shown.
    /// </summary>
    public void SetButton(Button? button, bool active)
    {
        if (button == null)
            return;
        button.Interactable = active;
        var image = button.GetComponent<Image>();
        if (image != null)
            image.Sprite = XResourcesUtils.LoadSpriteWithPath(active ? "43" : "36", "kmxz");
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
            label.Color = active ? ActiveTextColor : InactiveTextColor;
    }

    public void SetButtonsInteractable(bool active)
    {
        // Without an opponent the statistics and give-up buttons stay off.
        var withOpponent = active && m_opponentId != 0;
        SetButton(m_rank, withOpponent);
        SetButton(m_giveUp, withOpponent);
        // The back button has its own pair of pictures, so it does not go through SetButton, and
        // unlike the two above it does not depend on an opponent.
        if (m_back != null)
        {
            m_back.Interactable = active;
            var image = m_back.GetComponent<Image>();
            if (image != null)
                image.Sprite = XResourcesUtils.LoadSpriteWithPath(active ? "33" : "38", "kmxz");
        }
        if (m_chat != null)
            m_chat.Interactable = active;
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        UI.PopAndPush(XMainPanel.PanelName, XBundle.Create());
    }

    public void OnGiveUp()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetString(XPromptBoxPanel.TitleKey, Text("Notice"));
        bundle.SetString(XPromptBoxPanel.MessageKey, Text("Message"));
        bundle.SetString(XPromptBoxPanel.ConfirmTextKey, Text("Giveup"));
        bundle.SetString(XPromptBoxPanel.CancelTextKey, Text("Cancel"));
        // Nothing is sent at this point: the give-up command goes out only when the prompt calls
        // OnGiveUpGame on confirmation.
        bundle.SetCallback(XPromptBoxPanel.ConfirmCallbackKey, OnGiveUpGame);
        UI.Push(XPromptBoxPanel.PanelName, bundle);
    }

    public void OnRank()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetUint(XBundleKeys.RoleId, XGame.GetModel<XRoleModel>().Id);
        bundle.SetUint(XStatisticsView.OppenIdKey, Games.GetClassicOpponentRoleId(m_gameId));
        UI.Push(XStatisPanel.PanelName, bundle);
    }

    public void OnGiveUpGame() => XGame.SendCommand<XGiveupGameNetCommand>(m_gameId);

    private void SetUp(XBundle bundle)
    {
        // Read first, because UpdateView, the wheel's gesture setting and the turn check below all
        // depend on it.
        m_gameStatus = GameList.GetGameListType(m_gameId);
        m_crown?.SetGameId(m_gameId);
        // Has to be set before UpdateView, which picks the crown bar's animation from it. A
        // missing key counts as false.
        m_pulsCrownBar = bundle.ContainsKey(XBundleKeys.PlusCrownBar) && bundle.GetBool(XBundleKeys.PlusCrownBar);
        UpdateView();
        // Needed before the SetButtonsInteractable call at the end of this method. The earlier
        // call inside UpdateView passes false, for which the opponent makes no difference.
        m_opponentId = Games.GetClassicOpponentRoleId(m_gameId);
        m_table?.UpdateGestureEnable(m_gameStatus);
        var myTurn = m_gameStatus == EGameType.GameListTurnMe;
        if (myTurn)
            Games.SetLocalGameId(m_gameId);
        // The wheel and its disabled picture are opposites: on the player's turn the first is
        // shown, in every other state the second.
        m_table?.GameObject.SetActive(myTurn);
        m_disabledTable?.GameObject.SetActive(!myTurn);
        // The result screen is pushed over the board, which stays beneath it. When it closes, its
        // event reaches OnSettlePanelClose, and the board gives way to the main screen.
        if (GameList.GetGameListType(m_gameId) == EGameType.GameListOver)
        {
            var settle = XBundle.Create();
            settle.SetUint(XBundleKeys.GameId, m_gameId);
            UI.Push(XSettlePanel.PanelName, settle);
        }
        // The category is settled before the spin. The wheel is told it here, and OnRotateEnd uses
        // the same field, so both work from one value.
        m_questionType = Games.GetClassicRotateQuestionType(m_gameId);
        m_table?.SetQuestionType(m_questionType);
        // A full bar keeps every button off until the board leaves for the crown pick.
        SetButtonsInteractable(!m_fillingCrown);
        if (Games.IsGuidePanelAppered("Panel2"))
            return;
        // Marked as shown right after the push, so later entries return at the check above.
        UI.Push(XGuide2Panel.PanelName, XBundle.Create());
        Games.UpdateGuidePanelAppered("Panel2");
    }

    private void Resume(XBundle bundle)
    {
        // Three outcomes: no usable question draws the board, an ended question opens the
        // after-answer screen with its stored answer data, and an open question returns to the
        // answer screen.
        var questionId = Games.GetQuestionId();
        if (!Games.ContainQuestionId(questionId))
        {
            // The turn's save holds no question yet (the board was left before the spin) or one this
            // client no longer holds: nothing to resume, so the board is drawn as on a fresh entry.
            SetUp(bundle);
            return;
        }
        if (Games.GetQuestionIsEnd())
        {
            UI.PopAndPush(XAfterAnswerPanel.PanelName, Games.GetQustionAnswerData());
            XGame.SendEvent("AfterAnswerShowTipText");
            return;
        }
        // SetUp has not run on this path, so the category is taken from the saved question before
        // OpenAnswer puts it in the bundle.
        m_questionType = Games.GetQuestionType(questionId);
        OpenAnswer();
    }

    private void UpdateView()
    {
        var config = XGame.GetModel<XConfigModel>();
        var role = XGame.GetModel<XRoleModel>();
        if (m_title != null)
        {
            // The round text is joined to the configured maximum: a text of 3 and a maximum of 25
            // give "3/25".
            var round = XGame.Il18Manager.GetValueByKey("GameRound", Games.GetClassicRoundCount(m_gameId));
            m_title.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", round, config.ClassicMaxRound);
        }
        if (m_goldText != null)
            m_goldText.Content = role.Gold.ToString(CultureInfo.InvariantCulture);
        m_info1?.GetRoleBriefInfo(role.Id, m_gameId);
        m_info2?.GetRoleBriefInfo(Games.GetClassicOpponentRoleId(m_gameId), m_gameId);

        var crowns = Games.GetClassicCrownCount(m_gameId);
        // A finished game is excluded even with a full bar, since CrownFull leads on to the crown
        // pick.
        m_fillingCrown = Games.IsCrownFull(m_gameId) && m_gameStatus != EGameType.GameListOver;
        // The order matters: a full bar wins over a requested growth step, and the plain drawing
        // is left for when neither applies.
        if (m_fillingCrown)
        {
            SetButtonsInteractable(false);
            m_crown?.CrownFull();
        }
        else if (m_pulsCrownBar)
        {
            XUtil.OnPlaySound("Crown_BarGrowing");
            m_crown?.CrownPlusBar();
        }
        else
        {
            // With no crowns there is nothing to grow, so the bar is drawn without the sound.
            if (crowns != 0)
                XUtil.OnPlaySound("Crown_BarGrowing");
            m_crown?.CrownNotFull();
        }
    }

    private void OnTurntableRotate(XEventParams _)
    {
        SetButtonsInteractable(false);
        XUtil.OnPlaySound("StartRuleta");
        // The question comes when the wheel stops: its pictures are decoded while it turns.
        UI.PrepareAhead(XAnswerPanel.PanelName);
    }

    private void OnRotateEnd(XEventParams _)
    {
        // A crown result has no question to open. The buttons stay off while the bar fills, and
        // OnCrownFullActionEnd then leaves the board and switches them on.
        if (m_questionType == EGameType.QuestionTypeCrown)
        {
            m_crown?.CrownFull();
            return;
        }
        // The answer screen takes the board's place, not that of a profile opened over it during the spin.
        if (UI.IsOpen(PanelName) && UI.Context.GetPeekContext()?.Name != PanelName)
            UI.Back(PanelName);
        OpenAnswer();
        SetButtonsInteractable(true);
    }

    private void OnCrownFullActionEnd(XEventParams _)
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        // The crown pick takes the board's place, not that of a guide still open over it.
        if (UI.IsOpen(PanelName) && UI.Context.GetPeekContext()?.Name != PanelName)
            UI.Back(PanelName);
        UI.PopAndPush(XSelectRolePanel.PanelName, bundle);
        SetButtonsInteractable(true);
    }

    private void OnSettlePanelClose(XEventParams _) => UI.PopAndPush(XMainPanel.PanelName, XBundle.Create());

    /// <summary>
    /// Replaces the top screen, so callers must have the board on top first. The bundle carries
    /// both the game and the category held in m_questionType.
    /// </summary>
    private void OpenAnswer()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);
        UI.PopAndPush(XAnswerPanel.PanelName, bundle);
    }

    private static string Text(string key) => XGame.Il18Manager.GetValueByKey(key);
}

/// <summary>One player's block on the board: avatar, name and the six category icons, lit when collected.</summary>
public class XPlayerInfo : Component
{
    public XHeadControls? m_headControl;
    public Text? m_name;
    public Image? m_geography;
    public Image? m_science;
    public Image? m_history;
    public Image? m_sports;
    public Image? m_art;
    public Image? m_entertainment;

    /// <summary>
    /// The unlit pictures as they were when the component awoke; UpdateData puts them back before
    /// lighting the collected categories.
    /// </summary>
    private readonly Dictionary<EGameType, Sprite?> m_default = new();
    private uint m_roleId;
    private uint m_gameId;
    private RoleBriefInfo? m_roleBriefInfo;

    public uint RoleId => m_roleId;
    public uint GameId => m_gameId;

    protected override void Awake()
    {
        foreach (var (type, icon, _) in Icons())
            m_default[type] = icon?.Sprite;
    }

    /// <summary>
    /// Either player's block is filled through here. Without a held profile the head keeps the
    /// given role id with the default picture, and the name is left empty.
    /// </summary>
    public void GetRoleBriefInfo(uint roleId, uint gameId)
    {
        m_roleId = roleId;
        m_gameId = gameId;
        m_roleBriefInfo = XGame.GetModel<XProfileModel>().GetRoleBriefInfo(roleId);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(m_roleBriefInfo?.Id ?? roleId);
            m_headControl.LoadHead(m_roleBriefInfo?.Icon ?? XHeadControls.DefaultSprite);
        }
        if (m_name != null)
            m_name.Content = m_roleBriefInfo?.Name ?? "";
        UpdateData(XGame.GetModel<XGameModel>().GetClassicCollectionQuestionType(gameId, roleId));
    }

    /// <summary>
    /// Resets the icons first, so that categories lit for a previous game or role do not stay lit.
    /// With History and Art collected, only those two then load their lit pictures, "kmxz/11" and
    /// "kmxz/13"; a duplicate in the list just sets the same picture again.
    /// </summary>
    public void UpdateData(List<EGameType> collected)
    {
        foreach (var (type, icon, _) in Icons())
        {
            if (icon != null && m_default.TryGetValue(type, out var sprite))
                icon.Sprite = sprite;
        }

        foreach (var type in collected)
        {
            foreach (var (kind, icon, path) in Icons())
            {
                if (kind == type && icon != null)
                    icon.Sprite = XResourcesUtils.LoadSprite(path);
            }
        }
    }

    /// <summary>
    /// The one table that ties a category to its icon and lit picture. It reads the fields on each
    /// call, and an icon may be null, so callers check for that.
    /// </summary>
    private IEnumerable<(EGameType Type, Image? Icon, string Path)> Icons()
    {
        yield return (EGameType.QuestionTypeEntertainment, m_entertainment, "kmxz/14");
        yield return (EGameType.QuestionTypeHistory, m_history, "kmxz/11");
        yield return (EGameType.QuestionTypeGeography, m_geography, "kmxz/9");
        yield return (EGameType.QuestionTypeSports, m_sports, "kmxz/12");
        yield return (EGameType.QuestionTypeScience, m_science, "kmxz/10");
        yield return (EGameType.QuestionTypeArt, m_art, "kmxz/13");
    }
}

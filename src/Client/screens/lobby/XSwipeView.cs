using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The action strip a classic game row reveals when swiped to the left: give up and profile for a running
/// game, delete, replay and profile for a finished one. The strip's pivot is its left edge, so its x is where
/// it begins inside the row.
/// </summary>
public class XSwipeView : Component
{
    public const float SlideSeconds = 0.5f;
    public const float Margin = 80;

    public GameObject? m_view1;
    public GameObject? m_view2;
    public Image? m_backImage1;
    public Image? m_backImage2;
    public uint m_gameId;
    public uint m_roleId;
    public int m_section;
    public int m_row;
    public bool m_isSwipePlaying;
    public XMainTableData? m_data;

    private bool m_setUp;
    // Whether the last slide asked for was the open one.
    private bool m_opened;

    public static float ScreenWidth => XUtil.GetRealScreenSize(XGame.RequireScene().ScreenPixels.X);
    public static float StartX => ScreenWidth / 2;
    public static float OpenX => -(ScreenWidth - Margin) / 2;
    public static float ClosedX => (ScreenWidth - Margin) / 2;

    public bool IsOpen => GameObject.ActiveSelf && RectTransform.LocalPosition.X == OpenX;

    protected override void Awake() => SetUp();

    // The strip starts hidden, so its first use may come before its first frame.
    private void SetUp()
    {
        if (m_setUp)
            return;
        m_setUp = true;
        m_data = GetComponentInParent<XMainTableData>();
        var rt = RectTransform;
        rt.Size = new Vector2(ScreenWidth - Margin, rt.Size.Y);
        MoveX(StartX);
    }

    public void SetGame(uint gameId, uint roleId, int section, int row)
    {
        SetUp();
        // The lobby redraws its rows whenever it comes back (after a prompt, a profile): a strip that is open
        // on the same game stays open and is recorded again, since the reload forgot it.
        bool keepOpen = GameObject.ActiveSelf && m_opened && gameId == m_gameId;
        (m_gameId, m_roleId, m_section, m_row) = (gameId, roleId, section, row);
        var list = XGame.GetModel<XGameListModel>();
        bool running = list.IsTurnMe(gameId) || list.IsTurnThey(gameId);
        m_view1?.SetActive(running);
        m_view2?.SetActive(!running);
        if (keepOpen && m_data != null)
        {
            m_data.ClearAllCellsSwipe();
            m_data.m_swipeLeftCell[section] = row;
            return;
        }
        GameObject.KillTweens();
        m_isSwipePlaying = false;
        m_opened = false;
        MoveX(StartX);
        GameObject.SetActive(false);
    }

    public void SetBackSprite(Sprite? sprite)
    {
        if (m_backImage1 != null)
            m_backImage1.Sprite = sprite;
        if (m_backImage2 != null)
            m_backImage2.Sprite = sprite;
    }

    public void OnSwipeLeft()
    {
        SetUp();
        GameObject.SetActive(true);
        if (RectTransform.LocalPosition.X == OpenX || m_isSwipePlaying)
            return;
        m_isSwipePlaying = true;
        m_opened = true;
        RectTransform.MoveTo(new Vector2(OpenX, RectTransform.LocalPosition.Y), SlideSeconds).OnComplete(OnSwipeLeftComplete);
    }

    public void OnSwipeLeftComplete() => m_isSwipePlaying = false;

    public void OnSwipeRight()
    {
        SetUp();
        if (RectTransform.LocalPosition.X == ClosedX || m_isSwipePlaying)
            return;
        m_isSwipePlaying = true;
        m_opened = false;
        RectTransform.MoveTo(new Vector2(ClosedX, RectTransform.LocalPosition.Y), SlideSeconds).OnComplete(OnSwipeRightComplete);
    }

    public void OnSwipeRightComplete()
    {
        m_isSwipePlaying = false;
        GameObject.SetActive(false);
    }

    /// <summary>A vertical swipe of the row closes every open row, unless this strip is sliding.</summary>
    public void VerticalSwipe()
    {
        if (!m_isSwipePlaying)
            m_data?.ClearAllCellsSwipe();
    }

    public void On_Swipe(Gesture gesture) => Close();

    public void OnGiveUp()
    {
        XUtil.OnPlaySound("ButtonClick");
        var i18n = XGame.Il18Manager;
        var bundle = XBundle.Create();
        bundle.SetString(XPromptBoxPanel.TitleKey, i18n.GetValueByKey("Notice"));
        bundle.SetString(XPromptBoxPanel.MessageKey, i18n.GetValueByKey("Message"));
        bundle.SetString(XPromptBoxPanel.ConfirmTextKey, i18n.GetValueByKey("Giveup"));
        bundle.SetString(XPromptBoxPanel.CancelTextKey, i18n.GetValueByKey("Cancel"));
        bundle.SetCallback(XPromptBoxPanel.ConfirmCallbackKey, OnGiveUpGame);
        XGame.UIManager.Push(XPromptBoxPanel.PanelName, bundle);
    }

    public void OnGiveUpGame()
    {
        Close();
        XGame.SendCommand<XGiveupGameNetCommand>(m_gameId);
    }

    public void OnPerson()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        XGame.UIManager.Push(XDataPanel.PanelName, bundle);
    }

    public void OnDelete()
    {
        XUtil.OnPlaySound("ButtonClick");
        Close();
        XGame.SendCommand<XDeleteGameNetCommand>(m_gameId);
    }

    public void OnReplay()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.SendCommand<XStartClassicWithRoleNetCommand>(m_roleId);
    }

    private void Close()
    {
        if (m_data != null && m_data.SwipeStatus(m_section, m_row))
            m_data.m_swipeLeftCell.Remove(m_section);
        OnSwipeRight();
    }

    private void MoveX(float x)
    {
        var rt = RectTransform;
        rt.LocalPosition = new Vector2(x, rt.LocalPosition.Y);
    }
}

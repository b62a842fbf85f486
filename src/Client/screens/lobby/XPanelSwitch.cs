using Quiz.Engine;

namespace Quiz.Client;

/// <summary>The tab bar: lobby, friends, ranks and own role. A switch pushes the tab's panel.</summary>
public class XPanelSwitch : Component
{
    public GameObject? m_mainMask;
    public GameObject? m_chatMask;
    public GameObject? m_rankMask;
    public GameObject? m_personMask;
    public int m_selectIndex;

    private bool m_registered;

    protected override void Awake()
    {
        if (m_registered)
            return;
        m_registered = true;
        m_selectIndex = 0;
        m_chatMask?.SetActive(false);
        m_rankMask?.SetActive(false);
        m_personMask?.SetActive(false);
        XGame.RegisterEvent("PanelSwitchSelectFirst", OnSelectFirst);
    }

    protected override void OnDestroy() => XGame.RemoveEvent("PanelSwitchSelectFirst", OnSelectFirst);

    public void OnMainPanel() => Select(0);
    public void OnChatPanel() => Select(1);
    public void OnRankPanel() => Select(2);
    public void OnRolePanel() => Select(3);

    public void OnSelectFirst(XEventParams args) => ShowMask(0);

    private void Select(int index)
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_selectIndex == index)
            return;
        ShowMask(index);
        var ui = XGame.UIManager!;
        switch (index)
        {
            case 0:
                ui.Push("MainPanel");
                break;
            case 1:
                var bundle = XBundle.Create();
                bundle.SetInt("PanelType", 1);
                ui.Push("FriendPanel", bundle);
                break;
            case 2:
                ui.Push("RankPanel");
                break;
            default:
                ui.Push("RolePanel");
                break;
        }
    }

    private void ShowMask(int index)
    {
        m_selectIndex = index;
        m_mainMask?.SetActive(index == 0);
        m_chatMask?.SetActive(index == 1);
        m_rankMask?.SetActive(index == 2);
        m_personMask?.SetActive(index == 3);
    }
}

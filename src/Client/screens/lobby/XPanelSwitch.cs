using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The tab bar: lobby, friends, ranks and own role. Every tab screen carries its own bar marking its own tab. A
/// switch to a tab whose screen is already on the stack goes back to it, so no tab screen stands there twice.
/// </summary>
public class XPanelSwitch : Component
{
    public const string MainPanel = XMainPanel.PanelName;

    public GameObject? m_mainMask;
    public GameObject? m_chatMask;
    public GameObject? m_rankMask;
    public GameObject? m_personMask;
    public int m_selectIndex;
    /// <summary>The tab of the screen this bar sits on (0 the lobby).</summary>
    public int m_homeIndex;

    private bool m_registered;

    protected override void Awake()
    {
        if (m_registered)
            return;
        m_registered = true;
        SelectOwn();
        XGame.RegisterEvent("PanelSwitchSelectFirst", OnSelectFirst);
    }

    protected override void OnDestroy() => XGame.RemoveEvent("PanelSwitchSelectFirst", OnSelectFirst);

    public void OnMainPanel() => Select(0);
    public void OnChatPanel() => Select(1);
    public void OnRankPanel() => Select(2);
    public void OnRolePanel() => Select(3);

    /// <summary>The lobby came on top: the lobby's bar marks the lobby, the other bars their own tabs again.</summary>
    public void OnSelectFirst(XEventParams args) => SelectOwn();

    /// <summary>Marks the tab of the screen carrying this bar; its screen calls it whenever it comes on top.</summary>
    public void SelectOwn() => ShowMask(m_homeIndex);

    private void Select(int index)
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_selectIndex == index)
            return;
        ShowMask(index);
        var ui = XGame.UIManager;
        var name = index switch
        {
            0 => MainPanel,
            1 => XFriendPanel.PanelName,
            2 => XRankPanel.PanelName,
            _ => XRolePanel.PanelName,
        };
        if (ui.IsOpen(name))
        {
            ui.Back(name);
            return;
        }
        if (index == 1)
        {
            var bundle = XBundle.Create();
            bundle.SetInt(XFriendPanel.PanelTypeKey, XFriendPanel.TabType);
            ui.Push(name, bundle);
        }
        else
        {
            ui.Push(name);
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

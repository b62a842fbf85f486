/*
 * Draws the player's head, name and level from XRoleModel on enter and again on resume, so changes
 * made in between show up. Taps on entries arrive through XRoleItemClick, which sends its own
 * m_name to OnPersonClick on the receiver object; that name selects the screen to push. The
 * profile screen takes a separate route, because it needs a role id in a bundle.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The own role tab: head, name and level, the way to the own profile, and the settings, news and friends entries.</summary>
public class XRolePanel : XView
{
    public const string PanelName = "RolePanel";
    public const string HeadFolder = "ts";

    public Image? m_head;
    public Text? m_name;
    public Text? m_degree;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        RoleMessage();
    }

    public override void OnResume(XContext context)
    {
        base.OnResume(context);
        RoleMessage();
    }

    private void RoleMessage()
    {
        // Inactive children are searched too, so a hidden switch is still set; without one the
        // step is skipped.
        GetComponentInChildren<XPanelSwitch>(includeInactive: true)?.SelectOwn();
        var role = XGame.GetModel<XRoleModel>();
        if (m_head != null)
            m_head.Sprite = XResourcesUtils.LoadSpriteWithPath(role.HeadSpriteName, HeadFolder);
        if (m_name != null)
            m_name.Content = role.Name;
        if (m_degree != null)
            m_degree.Content = XGame.Il18Manager.GetValueByKey("Level", role.Level);
    }

    public void OnDetailPerson()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, XGame.GetModel<XRoleModel>().Id);
        XGame.UIManager.Push(XDataPanel.PanelName, bundle);
    }

    public void OnPersonClick(string name)
    {
        XUtil.OnPlaySound("ButtonClick");
        // Matching is exact and case-sensitive: "News" pushes XNewsPanel, while an unknown name
        // gives null and only the click sound plays.
        var panel = name switch
        {
            "Setting" => XSettingPanel.PanelName,
            "News" => XNewsPanel.PanelName,
            "Friend" => XFriendPanel.PanelName,
            _ => null,
        };
        if (panel != null)
            XGame.UIManager.Push(panel);
    }
}

/// <summary>One entry of the own role tab: a tap tells the receiver which entry it was.</summary>
public class XRoleItemClick : Component, IPointerClickHandler
{
    public string m_name = "";
    public GameObject? m_eventReceiver;

    public void OnPointerClick(PointerEventData e) => OnClick();

    /// <summary>
    /// The target method is found by its text name, so renaming OnPersonClick breaks this link
    /// without a compile error.
    /// </summary>
    public void OnClick() => m_eventReceiver?.SendMessage("OnPersonClick", m_name);
}

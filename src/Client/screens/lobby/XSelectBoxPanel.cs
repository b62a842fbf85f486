/*
 * Builds a menu for the role id in the bundle and carries out the chosen action. OnEnter compares
 * that id with the player's own, picks the captions and has SetButtonTitles put them on the
 * buttons in order. OnButtonClick later looks up the same language keys and compares them with the
 * tapped caption, so a key changed in one place must change in the other. The id stays in m_roleId
 * for whichever command or screen follows.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The action menu of a profile: invite, share and edit for the player's own role; a challenge and follow or
/// unfollow for another. Buttons are told apart by their captions, so each entry rebuilds them.
/// </summary>
public class XSelectBoxPanel : XView
{
    public const string PanelName = "SelectBoxPanel";
    public const float TallHeight = 508f;
    public const float ShortHeight = 402f;

    public Text? m_name;
    public Button[] m_buttons = [];
    public RectTransform? m_boxRect;

    private uint m_roleId;

    public uint RoleId => m_roleId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        // Without a bundle the id becomes 0, which counts as another player's unless the own id is
        // 0 as well.
        m_roleId = context.Bundle?.GetUint(XBundleKeys.RoleId) ?? 0;
        // SetButtonTitles only switches buttons on, so all must be off first: after a three-entry
        // menu, a two-entry one would otherwise keep its third button.
        foreach (var button in m_buttons)
            button.GameObject.SetActive(false);

        var language = XGame.Il18Manager;
        if (m_roleId == XGame.GetModel<XRoleModel>().Id)
        {
            m_name?.GameObject.SetActive(false);
            SetButtonTitles([language.GetValueByKey("Invite"), language.GetValueByKey("Share"), language.GetValueByKey("Editor")]);
            return;
        }
        if (m_name != null)
        {
            // Switched back on because an earlier entry for the own role may have hidden it.
            m_name.GameObject.SetActive(true);
            m_name.Content = XGame.GetModel<XProfileModel>().GetRoleName(m_roleId);
        }
        var follow = XGame.GetModel<XFriendModel>().ContainsFriend(m_roleId) ? "CancelAttention" : "Attention";
        SetButtonTitles([language.GetValueByKey("Dare"), language.GetValueByKey(follow)]);
    }

    public void SetButtonTitles(IReadOnlyList<string> titles)
    {
        // A layout with fewer buttons than titles shows what it can rather than failing the whole entry.
        for (var i = 0; i < titles.Count && i < m_buttons.Length; i++)
        {
            // The button is still inactive here after OnEnter, so the search has to include
            // inactive children.
            var caption = m_buttons[i].GetComponentInChildren<Text>(includeInactive: true);
            if (caption != null)
                caption.Content = titles[i];
            m_buttons[i].GameObject.SetActive(true);
        }
        // Height follows the number of titles, not of buttons: three titles give 508, two give
        // 402. The width is kept.
        if (m_boxRect != null)
            m_boxRect.SizeDelta = new System.Numerics.Vector2(m_boxRect.SizeDelta.X, titles.Count > 2 ? TallHeight : ShortHeight);
    }

    public void OnButtonClick(Button button)
    {
        XUtil.OnPlaySound("ButtonClick");
        var caption = button.GetComponentInChildren<Text>(includeInactive: true)?.Content;
        var language = XGame.Il18Manager;
        // Invite and Share lead to the same event, and this branch leaves the menu open.
        if (caption == language.GetValueByKey("Invite") || caption == language.GetValueByKey("Share"))
        {
            XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareInvite);
        }
        else if (caption == language.GetValueByKey("Attention"))
        {
            OnClose();
            XGame.SendCommand<XAddFriendNetCommand>(m_roleId);
        }
        else if (caption == language.GetValueByKey("CancelAttention"))
        {
            // Closing comes before opening the prompt, since Pop after a push would take away the
            // new screen instead of this menu.
            OnClose();
            // The callback runs later, when m_roleId may already belong to another entry; the
            // local copy keeps the role named in the prompt.
            var roleId = m_roleId;
            var name = XGame.GetModel<XProfileModel>().GetRoleName(roleId);
            XPromptBoxPanel.Open(language.GetValueByKey("RemoveAttention"), language.GetValueByKey("RemoveAttentionFrom", name),
                language.GetValueByKey("No"), language.GetValueByKey("Good"),
                () => XGame.SendCommand<XRemoveFriendNetCommand>(roleId));
        }
        else if (caption == language.GetValueByKey("Dare"))
        {
            OnClose();
            PushWithRole(XPromptGameModePanel.PanelName);
        }
        else if (caption == language.GetValueByKey("Editor"))
        {
            OnClose();
            PushWithRole(XEditNotesPanel.PanelName);
        }
    }

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }

    /// <summary>
    /// Works after OnClose because popping leaves m_roleId alone; only OnEnter sets it.
    /// </summary>
    private void PushWithRole(string panel)
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        XGame.UIManager.Push(panel, bundle);
    }
}

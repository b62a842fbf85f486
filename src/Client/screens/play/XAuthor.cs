/*
 * Shows who submitted a question and lets the player follow or unfollow that person. SetQuestionId
 * looks up the creator's role id and fills the block from the profile model. A tap on the button
 * only sends a command or opens a prompt, and the label is redrawn from the friend model when a
 * finish event arrives. All later steps work on the role id stored by SetQuestionId, so it has to
 * run first.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The author block of a question a player submitted: avatar, name, slogan and a follow button.</summary>
public class XAuthor : Component
{
    public Text? m_author;
    public Text? m_message;
    public Text? m_attentionText;
    public XHeadControls? m_headControl;

    private uint m_questionId;
    private uint m_roleId;
    private bool m_registered;

    public uint QuestionId => m_questionId;
    public uint RoleId => m_roleId;

    protected override void Awake() => Register();

    /// <summary>
    /// Registers first because a block filled while hidden may not have woken yet and would miss
    /// the follow events.
    /// </summary>
    public void SetQuestionId(uint questionId)
    {
        Register();
        m_questionId = questionId;
        m_roleId = XGame.GetModel<XGameModel>().GetQuestionCreateRoleId(questionId);

        // A creator the profile model has no record of still gets a name and a slogan.
        var profile = XGame.GetModel<XProfileModel>();
        var brief = profile.GetRoleBriefInfo(m_roleId);
        if (m_author != null)
            m_author.Content = brief?.Name ?? profile.GetRoleName(m_roleId);
        if (m_message != null)
            m_message.Content = brief != null ? profile.GetRoleSlogan(m_roleId) : XGame.Il18Manager.GetValueByKey("DefaultSlogan1");
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(m_roleId);
            m_headControl.LoadHead(brief?.Icon);
        }
        UpdateAttention();
    }

    /// <summary>
    /// Following is sent at once, while unfollowing goes through a prompt that is given
    /// OnRemoveAttention as its callback. The label does not change here; it waits for the finish
    /// event.
    /// </summary>
    public void OnAttention()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (XGame.GetModel<XFriendModel>().ContainsFriend(m_roleId))
        {
            var language = XGame.Il18Manager;
            var name = XGame.GetModel<XProfileModel>().GetRoleName(m_roleId);
            XPromptBoxPanel.Open(language.GetValueByKey("RemoveAttention"),
                language.GetValueByKey("RemoveAttentionFrom", name), "否", "好", OnRemoveAttention);
        }
        else
        {
            XGame.SendCommand<XAddFriendNetCommand>(m_roleId);
        }
    }

    public void OnRemoveAttention() => XGame.SendCommand<XRemoveFriendNetCommand>(m_roleId);

    /// <summary>
    /// The event's arguments are not read: the label is worked out again from the friend model, so
    /// one handler serves both events.
    /// </summary>
    private void OnFinishAttention(XEventParams eventParams) => UpdateAttention();

    private void UpdateAttention()
    {
        if (m_attentionText == null)
            return;
        var key = XGame.GetModel<XFriendModel>().ContainsFriend(m_roleId) ? "CancelAttention" : "Attention";
        m_attentionText.Content = XGame.Il18Manager.GetValueByKey(key);
    }

    // Once for the run, whether the block first woke in the layout or was filled while hidden.
    private void Register()
    {
        // Awake and SetQuestionId both come here; without the flag the handler would be registered
        // twice.
        if (m_registered)
            return;
        m_registered = true;
        XGame.RegisterEvent("FinishAddFriendNet", OnFinishAttention);
        XGame.RegisterEvent("FinishRemoveFrinendNet", OnFinishAttention);
    }
}

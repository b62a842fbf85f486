using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The slogan editor of the own profile.</summary>
public class XEditNotesPanel : XView
{
    public const string PanelName = XPanelNames.EditNotesPanel;

    public InputField? m_inputField;
    public uint m_roleId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_roleId = bundle.ContainsKey(XBundleKeys.RoleId) ? bundle.GetUint(XBundleKeys.RoleId) : 0;
        var language = XGame.Il18Manager;
        var slogan = XGame.GetModel<XProfileModel>().GetRoleSlogan(m_roleId);
        // A default slogan is only a stand-in text: the player starts from an empty input.
        if (slogan == language.GetValueByKey("DefaultSlogan1") || slogan == language.GetValueByKey("DefaultSlogan2"))
            slogan = "";
        if (m_inputField == null)
            return;
        m_inputField.SetTextWithoutNotify(slogan);
        m_inputField.ActivateInputField();
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }

    public void OnSaveEdit()
    {
        XUtil.OnPlaySound("ButtonClick");
        var text = m_inputField?.Text ?? "";
        // A slogan of only spaces says nothing either: refused here, as the server would.
        if (string.IsNullOrWhiteSpace(text))
            XPromptBoxPanel.OpenKey("EditPromptMessage");
        else if (text.Length > XGame.GetModel<XConfigModel>().GetRoleNoteLength())
            XPromptBoxPanel.OpenKey("EditPromptSaveMessage");
        else
            XGame.SendCommand<XUpdateSloganNetCommand>(text);
    }
}

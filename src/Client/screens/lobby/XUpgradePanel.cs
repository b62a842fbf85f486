using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The level-up screen: the new level, its picture and the new life limit. Closing it registers for push
/// and, from level 4 on, reminds a guest once to bind WeChat until the reminder is accepted.
/// </summary>
public class XUpgradePanel : XView
{
    public const string PanelName = "UpgradePanel";
    public const string SpriteFolder = "sj";
    public const uint BindReminderLevel = 4;

    public Text? m_grade;
    public Text? m_levelTips;
    public Image? m_upgradeImage;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var language = XGame.Il18Manager;
        var role = XGame.GetModel<XRoleModel>();
        var level = role.Level;
        if (m_grade != null)
            m_grade.Content = language.GetValueByKey("Grade", level);
        if (m_upgradeImage != null)
        {
            var icon = XGame.GetModel<XConfigModel>().GetUpgradeIcon(level);
            m_upgradeImage.Sprite = XResourcesUtils.LoadSpriteWithPath(icon.ToString(CultureInfo.InvariantCulture), SpriteFolder);
        }
        // Before the first login reply there are no currencies to read the life limit from.
        if (m_levelTips != null)
            m_levelTips.Content = role.Id == 0 ? "" : language.GetValueByKey("MaxLifeInfo", role.MaxLife);
        XGame.PluginsSDK.SetUserLevel((int)level);
        XUtil.OnPlaySound("LevelUp");
    }

    public void OnShare()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareLevelup);
    }

    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
        XGame.PluginsSDK.RegistPush();

        var role = XGame.GetModel<XRoleModel>();
        var storage = XGame.GetModel<XConfigModel>().GameStorage;
        if (role.Level < BindReminderLevel || role.IsWechatBind || storage.IsPromptBind())
            return;
        var language = XGame.Il18Manager;
        XPromptBoxPanel.Open(language.GetValueByKey("BingWarn"), language.GetValueByKey("PromptBind"),
            language.GetValueByKey("Cancel"), language.GetValueByKey("Bind"), () =>
            {
                XGame.GetModel<XConfigModel>().GameStorage.SetPromptBind();
                XGame.UIManager.Push(XSettingPanel.PanelName);
            });
    }
}

/*
 * Shows the role, version and switch states held by the models, and passes the player's choices
 * back. UpdateView does all the drawing, both on enter and when the bind event arrives. Switch
 * taps write straight to XGameModel, whereas binding and logging out are handed to commands.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>Settings: the sound and vibration switches, the version, the WeChat bind and logging out.</summary>
public class XSettingPanel : XView
{
    public const string PanelName = "SettingPanel";
    /// <summary>
    /// Switch names are compared with these two constants, so the callers of OnSwitchOn and
    /// OnSwitchOff must pass exactly these texts.
    /// </summary>
    public const string SoundSwitch = "Sound";
    public const string ShockSwitch = "Shock";

    public XHeadControls? m_headControl;
    public Text? m_roleName;
    public Text? m_version;
    public GameObject? m_bindAccount;
    public XSwitch? m_musicSwitch;
    public XSwitch? m_shockSwitch;

    /// <summary>
    /// Guards against a second registration if InitUI runs again, which would redraw the screen
    /// twice for one event.
    /// </summary>
    private bool m_registered;

    public override void InitUI()
    {
        base.InitUI();
        if (m_registered)
            return;
        m_registered = true;
        // Kept for the whole run: a bind that ends while the screen is hidden still redraws it.
        XGame.RegisterEvent("Bind_WechatOver", OnBindAccount);
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        UpdateView();
    }

    public void UpdateView()
    {
        var role = XGame.GetModel<XRoleModel>();
        var game = XGame.GetModel<XGameModel>();
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(role.Id);
            m_headControl.LoadHead(role.Icon);
        }
        if (m_roleName != null)
            m_roleName.Content = role.Name;
        if (m_version != null)
            m_version.Content = XGame.Il18Manager.GetValueByKey("AppNameVersion", XGame.GetModel<XConfigModel>().Version);
        m_musicSwitch?.OnSoundOn(game.SoundStatus);
        m_shockSwitch?.OnSoundOn(game.ShockStatus);
        // The bind entry shows only while no WeChat account is bound, so the redraw after a
        // successful bind hides it.
        m_bindAccount?.SetActive(!role.IsWechatBind);
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }

    public void OnExit()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.SendCommand<XLogoutCommand>();
    }

    /// <summary>
    /// Starts the bind; the result comes back separately through the overload below.
    /// </summary>
    public void OnBindAccount() => XGame.SendCommand<XWechatBindCommand>();

    /// <summary>
    /// RegisterEvent gets this overload because of its XEventParams parameter, so changing the
    /// signature affects the registration in InitUI.
    /// </summary>
    public void OnBindAccount(XEventParams arguments) => UpdateView();

    public void OnSwitchOn(string? name) => OnSwitch(name, true);

    public void OnSwitchOff(string? name) => OnSwitch(name, false);

    // The click comes first, so turning the sound on is silent and turning it off still clicks.
    private static void OnSwitch(string? name, bool on)
    {
        XUtil.OnPlaySound("ButtonClick");
        var game = XGame.GetModel<XGameModel>();
        // A null or unknown name changes neither setting, though the click has already sounded.
        if (name == SoundSwitch)
            game.SoundStatus = on;
        else if (name == ShockSwitch)
            game.ShockStatus = on;
    }
}

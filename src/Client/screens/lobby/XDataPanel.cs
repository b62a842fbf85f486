/*
 * Shows a player's profile as a strip of three pages, each one screen wide, that slides sideways.
 * OnEnter takes the role id from the bundle and either draws through OnUpdateView or raises the
 * mask and asks for the profile; the event "UpdateRoleDataView" later runs OnUpdateView, which
 * lowers the mask. XSelectItems marks the tab and sends "SelectItem" with a page index, and
 * XDataPanel moves the strip in answer. The attention button sends a command, and its label is
 * read again from the friend model once a finish event arrives.
 */
using System.Globalization;
using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The profile of one player: head block, like counts and three pages (social, performance, card book) that
/// the tab bar slides between. The player's own profile draws at once; another's waits under a mask for the
/// profile reply.
/// </summary>
public class XDataPanel : XView
{
    public const string PanelName = XPanelNames.DataPanel;
    public const float PageMoveSeconds = 0.5f;

    public XRoleMessage? m_roleMessage;
    public XSelectItems? m_selectItems;
    public Text? m_praiseText;
    public Text? m_stepText;
    public GameObject? m_horizontalContent;
    public XTableView? m_verticalContent1;
    public XTableView? m_performTable;
    public GameObject? m_verticalContent3;
    public XPerformTableData? m_performTableData;
    public Button? m_attention;
    public Text? m_attentionText;
    public GameObject? m_mask;
    public Text? m_text1;
    public Text? m_text2;

    private XSocialRoleTableData? m_socialTableData;
    private uint m_roleId;
    /// <summary>
    /// Set in the first Update and not cleared again, so entering the panel repeatedly does not
    /// register the handlers twice.
    /// </summary>
    private bool m_registered;

    public uint RoleId => m_roleId;

    /// <summary>
    /// Compares with the current role on each call. While the own role still has Id 0, a panel
    /// opened without a role id (also 0) counts as the own profile and draws without a request.
    /// </summary>
    private static bool IsMe(uint roleId) => roleId == XGame.GetModel<XRoleModel>().Id;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        m_roleId = context.Bundle?.GetUint(XBundleKeys.RoleId) ?? 0;
        if (IsMe(m_roleId))
        {
            OnUpdateView();
        }
        else
        {
            m_mask?.SetActive(true);
            XGame.SendCommand<XProfileNetCommand>(m_roleId);
        }
        // Marks the first tab without sending "SelectItem"; the strip already stands at page 0
        // because OnExit put it back.
        m_selectItems?.ResetItems();
    }

    protected override void Update()
    {
        base.Update();
        if (m_registered)
            return;
        m_registered = true;
        XGame.RegisterEvent("UpdateRoleDataView", _ => OnUpdateView());
        XGame.RegisterEvent("SelectItem", e => OnSelectItem(e.GetArgv<int>(0)));
        XGame.RegisterEvent("OnCloseDataPanel", _ => OnCloseDataPanel());
        // Adding and removing end in the same handler, which asks the friend model for the new
        // state instead of trusting the event's name. Event names are matched as spelled, so they
        // must stay equal to the sender's.
        XGame.RegisterEvent("FinishAddFriendNet", _ => OnFinishAttention());
        XGame.RegisterEvent("FinishRemoveFrinendNet", _ => OnFinishAttention());
    }

    public override void OnResume(XContext context)
    {
        base.OnResume(context);
        // Reads only the head block from the model again; the counts, the pages and the chosen tab
        // stay as they were.
        m_roleMessage?.ShowMessage(m_roleId);
    }

    public override void OnExit(XContext context)
    {
        base.OnExit(context);
        if (m_horizontalContent != null)
        {
            // Back to page 0 with the height kept, so that the next entry agrees with the tab bar
            // that ResetItems sets to the first tab.
            var rt = m_horizontalContent.RectTransform;
            rt.LocalPosition = new Vector2(0, rt.LocalPosition.Y);
        }
    }

    /// <summary>
    /// Page places and slide targets both come from this width; if they used different ones, a
    /// slide would stop between two pages.
    /// </summary>
    private float ScreenWidth => XUtil.GetRealScreenSize(Scene.ScreenPixels.X);

    public void OnUpdateView()
    {
        m_mask?.SetActive(false);
        var width = ScreenWidth;
        // The first page's height is measured before anything is resized and then given to all
        // three pages and the strip; without that table it is 0.
        var height = m_verticalContent1?.GameObject.RectTransform.LocalRect.Height ?? 0;

        m_socialTableData ??= m_verticalContent1?.GetComponent<XSocialRoleTableData>();
        m_socialTableData?.SetRoleId(m_roleId);
        // The pages lie side by side: at a width of 640 they start at 0, 640 and 1280, and the
        // strip is 1920 wide.
        if (m_verticalContent1 != null)
            Place(m_verticalContent1.GameObject.RectTransform, 0, width, height);
        m_performTableData?.SetRoleId(m_roleId);
        if (m_performTable != null)
            Place(m_performTable.GameObject.RectTransform, width, width, height);
        if (m_verticalContent3 != null)
            Place(m_verticalContent3.RectTransform, 2 * width, width, height);
        if (m_horizontalContent != null)
            m_horizontalContent.RectTransform.SizeDelta = new Vector2(3 * width, height);

        var profiles = XGame.GetModel<XProfileModel>();
        var friends = XGame.GetModel<XFriendModel>();
        // Before the login or the profile reply there are no counts yet: show none rather than fail the screen.
        var hasGame = profiles.ContainsGameInfo(m_roleId);
        if (m_praiseText != null)
            m_praiseText.Content = hasGame ? profiles.GetRoleLikeQuestionCount(m_roleId).ToString(CultureInfo.InvariantCulture) : "0";
        if (m_stepText != null)
            m_stepText.Content = hasGame ? profiles.GetRoleUnlikeQuestionCount(m_roleId).ToString(CultureInfo.InvariantCulture) : "0";

        var me = IsMe(m_roleId);
        // At most one of the two texts shows: the first on the own profile without friends, the
        // second on another's profile without common friends.
        m_text1?.GameObject.SetActive(me && friends.GetFriendCount == 0);
        m_text2?.GameObject.SetActive(!me && friends.GetCommonFriends(m_roleId).Count == 0);
        // Reloaded only after SetRoleId above, so the rows are built for the current role. The
        // performance table is not reloaded here but when its page is chosen.
        m_verticalContent1?.ReloadData();
        m_roleMessage?.ShowMessage(m_roleId);

        if (m_attention != null)
        {
            m_attention.GameObject.SetActive(!me);
            if (!me)
                OnFinishAttention();
        }
    }

    private static void Place(RectTransform rt, float x, float width, float height)
    {
        rt.LocalPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// Slides the strip left by one width per page: at a width of 640, page 2 moves it to x =
    /// -1280. Page 1 also reloads its table first, so its rows are fresh when it comes into view.
    /// An unknown page keeps the current x and so the strip stays in place.
    /// </summary>
    public void OnSelectItem(int page)
    {
        if (m_horizontalContent == null)
            return;
        var rt = m_horizontalContent.RectTransform;
        var x = rt.LocalPosition.X;
        var width = ScreenWidth;
        switch (page)
        {
            case 0:
                x = 0;
                break;
            case 1:
                m_performTable?.ReloadData();
                x = -width;
                break;
            case 2:
                x = -2 * width;
                break;
        }
        rt.MoveTo(new Vector2(x, rt.LocalPosition.Y), PageMoveSeconds);
    }

    public void OnCloseDataPanel()
    {
        // The handler stays registered while the panel is inactive; without this check the event
        // could pop a different screen.
        if (GameObject.ActiveSelf)
            OnBack();
    }

    public void OnFinishAttention()
    {
        if (m_attentionText == null)
            return;
        // The label names what a tap would do, not the present state: a role already among the
        // friends gets "CancelAttention".
        var key = XGame.GetModel<XFriendModel>().ContainsFriend(m_roleId) ? "CancelAttention" : "Attention";
        m_attentionText.Content = XGame.Il18Manager.GetValueByKey(key);
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }

    /// <summary>
    /// Adding is sent at once, while removing first asks in a prompt box. Neither changes the label
    /// here; that waits for the finish event.
    /// </summary>
    public void OnAttention()
    {
        // The prompt's callback keeps this copy, so the role removed is the one named in the
        // prompt even if m_roleId has changed by then.
        var roleId = m_roleId;
        if (!XGame.GetModel<XFriendModel>().ContainsFriend(roleId))
        {
            XGame.SendCommand<XAddFriendNetCommand>(roleId);
            return;
        }
        var language = XGame.Il18Manager;
        var name = XGame.GetModel<XProfileModel>().GetRoleName(roleId);
        XPromptBoxPanel.Open(language.GetValueByKey("RemoveAttention"), language.GetValueByKey("RemoveAttentionFrom", name),
            language.GetValueByKey("No"), language.GetValueByKey("Good"), () => OnRemoveAttention(roleId));
    }

    private static void OnRemoveAttention(uint roleId) => XGame.SendCommand<XRemoveFriendNetCommand>(roleId);

    public void OnPrompt()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        XGame.UIManager.Push(XSelectBoxPanel.PanelName, bundle);
    }
}

/// <summary>The head block of a profile: avatar, name and slogan.</summary>
public class XRoleMessage : Component
{
    public XHeadControls? m_headControl;
    public Text? m_name;
    public Text? m_remarks;

    public void ShowMessage(uint roleId)
    {
        var profiles = XGame.GetModel<XProfileModel>();
        var brief = profiles.GetRoleBriefInfo(roleId);
        // A role the model has no record of keeps an empty head block instead of failing the whole screen.
        if (brief == null)
        {
            if (m_name != null)
                m_name.Content = "";
            if (m_remarks != null)
                m_remarks.Content = "";
            return;
        }
        m_headControl?.SetRoleId(roleId);
        m_headControl?.LoadHead(brief.Icon);
        if (m_name != null)
            m_name.Content = brief.Name;
        if (m_remarks != null)
            m_remarks.Content = profiles.GetRoleSlogan(roleId);
    }
}

/// <summary>
/// The profile's tab bar: the chosen tab grows a little and a mask covers each of the others, so exactly one
/// tab reads as chosen, the one whose page shows.
/// </summary>
public class XSelectItems : Component
{
    public const float SelectedScale = 1.05f;
    public const float GrowDelaySeconds = 0.2f;

    public GameObject? m_social;
    public GameObject? m_perform;
    public GameObject? m_cardBook;
    public GameObject? m_socialMask;
    public GameObject? m_performMask;
    public GameObject? m_cardBookMask;

    // The grow still waiting for its 0.2 s; a new tap or a reset cancels it, so only one tab ends enlarged.
    private Tween m_pendingGrow;

    /// <summary>
    /// The index in both arrays is the page number used by "SelectItem" and by OnSelectItem, so the
    /// order of tabs and masks must change together with those cases.
    /// </summary>
    private GameObject?[] Tabs => [m_social, m_perform, m_cardBook];
    private GameObject?[] Masks => [m_socialMask, m_performMask, m_cardBookMask];

    protected override void Start() => ShowMasks(0);

    public void ResetItems()
    {
        XLog.Debug("Reset Items");
        m_pendingGrow.Kill();
        ShowMasks(0);
        var tabs = Tabs;
        // Sets the scales at once, with no delay: the first tab to 1.05 and the others to 1.
        for (var i = 0; i < tabs.Length; i++)
            SetScale(tabs[i], i == 0 ? SelectedScale : 1f);
    }

    public void OnButtonClick(Button button)
    {
        XUtil.OnPlaySound("ButtonClick");
        // The page comes from the name of the button's object, so renaming a tab in the layout
        // breaks its switch. Another name gives -1 and ends after the click sound.
        var page = button.GameObject.Name switch
        {
            "Social" => 0,
            "Perform" => 1,
            "CardBook" => 2,
            _ => -1,
        };
        if (page < 0)
            return;
        m_pendingGrow.Kill();
        XGame.SendEvent("SelectItem", page);
        ShowMasks(page);
        var tabs = Tabs;
        for (var i = 0; i < tabs.Length; i++)
        {
            // The other tabs shrink at once while the chosen one keeps its scale until the delay
            // ends. A tap on "Perform" sets tabs 0 and 2 to 1 now and tab 1 to 1.05 after 0.2 s;
            // tapping the chosen tab again leaves it enlarged.
            if (i != page)
                SetScale(tabs[i], 1f);
        }

        var chosen = tabs[page];
        m_pendingGrow = Tweens.Of(Scene).Delay(GrowDelaySeconds, () => SetScale(chosen, SelectedScale));
    }

    private void ShowMasks(int page)
    {
        var masks = Masks;
        for (var i = 0; i < masks.Length; i++)
            masks[i]?.SetActive(i != page);
    }

    private static void SetScale(GameObject? item, float scale)
    {
        if (item != null)
            item.RectTransform.LocalScale = new Vector2(scale, scale);
    }
}

using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The friends list. As the second tab it leaves room for the tab bar and has no back button; opened from the
/// own role screen it fills the screen and can be closed. Every entry and resume reloads it from the model.
/// </summary>
public class XFriendPanel : XView
{
    public const string PanelName = "FriendPanel";
    public const string PanelTypeKey = XBundleKeys.PanelType;
    public const int TabType = 1;

    public XTableView? m_tableView;
    public XFriendTableData? m_data;
    public GameObject? m_back;
    public GameObject? m_text;
    public uint m_roleId;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        OnInitUI(PanelType(context));
    }

    public override void OnResume(XContext context)
    {
        base.OnResume(context);
        OnInitUI(PanelType(context));
    }

    private static int PanelType(XContext context) =>
        context.Bundle?.ContainsKey(PanelTypeKey) == true ? context.Bundle.GetInt(PanelTypeKey) : 0;

    public void OnInitUI(int type)
    {
        var scene = XGame.RequireScene();
        var w = XUtil.GetRealScreenSize(scene.ScreenPixels.X);
        var h = XUtil.GetRealScreenSize(scene.ScreenPixels.Y);
        var tab = type == TabType;
        m_back?.SetActive(!tab);
        // Opened from the own role screen it is no tab: no bar, the back button leads out.
        var bar = GetComponentInChildren<XPanelSwitch>(includeInactive: true);
        bar?.GameObject.SetActive(tab);
        if (tab)
            bar?.SelectOwn();
        if (m_tableView != null)
            m_tableView.RectTransform.SizeDelta = new Vector2(w, tab ? h - 200 : h - 92);
        RectTransform.SizeDelta = new Vector2(w, tab ? h - 108 : h);
        m_roleId = XGame.GetModel<XRoleModel>().Id;
        m_data ??= m_tableView?.m_data as XFriendTableData;
        m_data?.SetRoleId(m_roleId);
        m_tableView?.ReloadData();
        m_text?.SetActive(XGame.GetModel<XFriendModel>().GetFriendCount == 0);
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }
}

/// <summary>One section: a head with the friend count, then one row per friend in the server's order.</summary>
public class XFriendTableData : XTableData
{
    public const float RowHeight = 138;
    public const float HeadHeight = 105;

    private uint m_roleId;

    public void SetRoleId(uint roleId) => m_roleId = roleId;

    public override int GetCellSecion() => 1;

    public override int GetCellCount(int section) => XGame.GetModel<XFriendModel>().GetFriendCount;

    public override object? GetCellData(int section, int row)
    {
        var friends = XGame.GetModel<XFriendModel>().GetFriends();
        this.Assert(row >= 0 && row < friends.Count, "Friends count error!");
        return friends[row];
    }

    public override float GetHeightForCellAtSection(int section) => RowHeight;

    public override object? GetHeadData(int section) => m_roleId;

    public override float GetHeadHeightForSection(int section) => HeadHeight;

    public override float GetSeparatedHeight(int section) => 0;

    public bool IsLastCell(int section, int row) => row + 1 == GetCellCount(section);
}

/// <summary>A friend: avatar, name and a play button; the last row closes the card and has no line.</summary>
public class XFriendTableCell : XTableCell
{
    public const string SpriteFolder = "zy/ty";
    public static readonly Color MaskColor = new(215 / 255f, 242 / 255f, 244 / 255f, 1f);

    public uint m_roleId;
    public XHeadControls? m_headControl;
    public Text? m_name;
    public Image? m_backImage;
    public GameObject? m_line;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        m_roleId = roleId;
        var info = XGame.GetModel<XProfileModel>().GetRoleBriefInfo(roleId);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(roleId);
            m_headControl.LoadHead(info?.Icon);
            m_headControl.SetMaskColor(MaskColor);
        }
        if (m_name != null)
            m_name.Content = info?.Name ?? "";
        var last = row + 1 == XGame.GetModel<XFriendModel>().GetFriendCount;
        if (m_backImage != null)
            m_backImage.Sprite = XResourcesUtils.LoadSpriteWithPath(last ? "8" : "13", SpriteFolder);
        m_line?.SetActive(!last);
    }

    public void OnPlayGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        XGame.UIManager.Push(XPromptGameModePanel.PanelName, bundle);
    }
}

/// <summary>The count over the list: all friends for the own role, the shared ones for another.</summary>
public class XFriendTableHead : XTableHead
{
    public Text? m_text;

    public override void OnDrawHead(int section, object? cellData)
    {
        if (m_text == null || cellData is not uint roleId)
            return;
        var friends = XGame.GetModel<XFriendModel>();
        var language = XGame.Il18Manager;
        m_text.Content = roleId == XGame.GetModel<XRoleModel>().Id
            ? language.GetValueByKey("TotalFriends", friends.GetFriendCount)
            : language.GetValueByKey("CommonFriends", friends.GetCommonFriends(roleId).Count);
    }
}

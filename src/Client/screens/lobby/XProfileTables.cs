/*
 * Feeds and draws the tables of a role's profile: a list of friends and a page of performance
 * figures. The data classes hold the role id given to SetRoleId and answer the table's questions
 * about sections, rows and heights from the models, without keeping a copy of the lists. A row's
 * data is just a boxed role id, from which the cell looks up its own figures, mainly in
 * XProfileModel, so the id has to be set before the table is loaded. The cells with bars take
 * their widths from XPerformBars. XPerformPanel fills one block with similar figures in a single
 * Show call.
 */
using System.Globalization;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The social page: the player's friends, or the friends the player shares with another role.</summary>
public class XSocialRoleTableData : XTableData
{
    public const float RowHeight = 138;
    public const float HeadHeight = 85;

    /// <summary>
    /// Zero until SetRoleId runs. It decides whose friends are listed and, through IsMe, which list
    /// is read.
    /// </summary>
    private uint m_roleId;

    public uint RoleId => m_roleId;

    public void SetRoleId(uint roleId) => m_roleId = roleId;

    /// <summary>
    /// Worked out on each call, so it follows a changed role id and no flag has to be kept in step.
    /// </summary>
    private bool IsMe => m_roleId == XGame.GetModel<XRoleModel>().Id;

    /// <summary>
    /// Another role's page lists only the friends held in common. The row numbers passed to
    /// GetCellData are positions in this list.
    /// </summary>
    private List<uint> Roles()
    {
        var friends = XGame.GetModel<XFriendModel>();
        return IsMe ? friends.GetFriends() : friends.GetCommonFriends(m_roleId);
    }

    /// <summary>
    /// Rows are numbered by this count and then looked up in Roles(), so both must describe the
    /// same list.
    /// </summary>
    public override int GetCellCount(int section) => IsMe ? XGame.GetModel<XFriendModel>().GetFriendCount : Roles().Count;

    public override object? GetCellData(int section, int row)
    {
        // Fetched once, so that the range check and the read see the same list. A row outside it
        // yields null, which XSocialRoleTableCell.OnDraw ignores.
        var roles = Roles();
        return row >= 0 && row < roles.Count ? roles[row] : null;
    }

    public override float GetHeightForCellAtSection(int section) => RowHeight;

    public override object? GetHeadData(int section) => m_roleId;

    public override float GetHeadHeightForSection(int section) => HeadHeight;

    /// <summary>
    /// Rows count from zero: of three rows, row 2 is the last, as 2 + 1 equals 3.
    /// </summary>
    public bool IsLastCell(int section, int row) => row + 1 == GetCellCount(section);
}

/// <summary>The performance page: level (own profile), head-to-head (another's), challenges, results, categories.</summary>
public class XPerformTableData : XTableData
{
    public const float Separator = 20;
    /// <summary>
    /// Indexed by section number. A new section needs an entry here as well as changes in
    /// GetCellSecion and GetCellCount, otherwise it gets no height or no row.
    /// </summary>
    private static readonly float[] s_heights = [320, 240, 230, 240, 240];

    private uint m_roleId;

    public uint RoleId => m_roleId;

    public void SetRoleId(uint roleId) => m_roleId = roleId;

    private bool IsMe => m_roleId == XGame.GetModel<XRoleModel>().Id;

    public override int GetCellSecion() => 5;

    /// <summary>
    /// Sections 0 and 1 exclude each other: the own role gets the counts 1, 0, 1, 1, 1 and another
    /// role 0, 1, 1, 1, 1. A section is hidden by its count of zero, so the section numbers stay
    /// the same on both pages.
    /// </summary>
    public override int GetCellCount(int section) => section switch
    {
        0 => IsMe ? 1 : 0,
        1 => IsMe ? 0 : 1,
        2 or 3 or 4 => 1,
        _ => 0,
    };

    public override object? GetCellData(int section, int row) => m_roleId;

    /// <summary>
    /// A section outside the table of heights gets 0 instead of an index exception.
    /// </summary>
    public override float GetHeightForCellAtSection(int section) =>
        section >= 0 && section < s_heights.Length ? s_heights[section] : 0;

    public override float GetSeparatedHeight() => Separator;

    public override float GetSeparatedHeight(int section) => Separator;
}

/// <summary>Eight rows of the player's own role; no table is fed by it.</summary>
public class XSubmitTableData : XTableData
{
    public override int GetCellCount(int section) => 8;

    public override object? GetCellData(int section, int row) => XGame.GetModel<XRoleModel>().Id;

    public override float GetHeightForCellAtSection(int section) => 150;
}

/// <summary>The data panel's count over its friend list: drawn as the friend panel's head.</summary>
public class XSocialRoleTableHead : XFriendTableHead
{
}

/// <summary>
/// One friend row with avatar, name and a way to start a game. The last row of a section gets its
/// own background and no dividing line.
/// </summary>
public class XSocialRoleTableCell : XTableCell
{
    public const string BackFolder = "zy/ty";
    public static readonly Color MaskColor = new(215 / 255f, 242 / 255f, 244 / 255f);

    public XHeadControls? m_headControl;
    public Text? m_name;
    public Image? m_backImage;
    public GameObject? m_line;

    /// <summary>
    /// Kept from the latest draw, because OnPlayGame is called without arguments and has to know
    /// whose row was pressed.
    /// </summary>
    private uint m_roleId;

    public uint RoleId => m_roleId;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        m_roleId = roleId;
        // Null when the model has no brief for this role. The row is still drawn, with an empty
        // name that also clears the one from an earlier draw.
        var brief = XGame.GetModel<XProfileModel>().GetRoleBriefInfo(roleId);
        m_headControl?.SetRoleId(roleId);
        m_headControl?.LoadHead(brief?.Icon);
        m_headControl?.SetMaskColor(MaskColor);
        if (m_name != null)
            m_name.Content = brief?.Name ?? "";

        // Only the table knows how many rows there are, so its data is looked up among the
        // parents. Without it the row is drawn as one in the middle.
        var data = GetComponentInParent<XSocialRoleTableData>();
        var last = data != null && row + 1 == data.GetCellCount(section);
        if (m_backImage != null)
            m_backImage.Sprite = XResourcesUtils.LoadSpriteWithPath(last ? "8" : "13", BackFolder);
        m_line?.SetActive(!last);
    }

    /// <summary>
    /// Hands the drawn role to the game mode panel through the bundle, so the row must have been
    /// drawn with a role id first.
    /// </summary>
    public void OnPlayGame()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        XGame.UIManager.Push(XPromptGameModePanel.PanelName, bundle);
    }
}

/// <summary>Shared sums of the performance cells.</summary>
public static class XPerformBars
{
    /// <summary>
    /// The stub width given to a side whose count is zero while the other side has some.
    /// </summary>
    public const float Least = 80;

    /// <summary>
    /// Converts the scene's pixel width to layout units, in which the cells' margins are given. The
    /// component has to belong to a scene.
    /// </summary>
    public static float ScreenWidth(Component c) => XUtil.GetRealScreenSize(c.Scene.ScreenPixels.X);

    /// <summary>The widths of a won and a lost bar sharing <paramref name="a"/>; a side with none keeps a stub.</summary>
    public static (float Win, float Lose) Split(float a, uint win, uint lose)
    {
        // This case must come first: the ones below would give a stub to one of two equal sides,
        // and the share would divide zero by zero.
        if (win == 0 && lose == 0)
            return (a / 2, a / 2);
        // With 500 to share, 0 wins and 4 losses give 80 and 420, so the empty side remains
        // visible.
        if (win == 0)
            return (Least, a - Least);
        if (lose == 0)
            return (a - Least, Least);
        // The cast keeps the fraction that whole-number division would drop: 3 wins and 1 loss
        // give 0.75, so 500 splits into 375 and 125.
        var share = (float)win / (win + lose);
        return (a * share, a * (1 - share));
    }

    /// <summary>
    /// Changes the width only, by writing the present height back. A rect that is not assigned is
    /// skipped.
    /// </summary>
    public static void SetWidth(RectTransform? rt, float width)
    {
        if (rt != null)
            rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }

    public static void Set(Text? text, string value)
    {
        if (text != null)
            text.Content = value;
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's regional settings.
    /// </summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The level row: icon, level, number of correct answers and a bar showing the progress as a
/// percentage.
/// </summary>
public class XRoleLevelTableCell : XTableCell
{
    public const string SpriteFolder = "sj";

    public Image? m_image;
    public Text? m_headText;
    public Text? m_answeredText;
    public Text? m_levelText;
    public RectTransform? m_bar;
    public RectTransform? m_barBack;
    public GameObject? m_barImage;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        // Falls back to the player's own level when there is no brief. That suits this row, which
        // XPerformTableData gives a count only on the own profile.
        var level = profiles.GetRoleBriefInfo(roleId)?.Level ?? XGame.GetModel<XRoleModel>().Level;
        if (m_image != null)
        {
            m_image.Sprite = XResourcesUtils.LoadSpriteWithPath(
                XPerformBars.Number(XGame.GetModel<XConfigModel>().GetUpgradeIcon(level)), SpriteFolder);
        }

        var language = XGame.Il18Manager;
        XPerformBars.Set(m_headText, language.GetValueByKey("Level", level));
        XPerformBars.Set(m_answeredText, language.GetValueByKey("Answers", profiles.CorrectQuestionCount(roleId)));
        var progress = profiles.GetLevelProcess(roleId);
        XPerformBars.Set(m_levelText, string.Format(CultureInfo.InvariantCulture, "{0}%", progress));
        // Progress is a percentage of the track behind the bar: 25 on a track 400 wide gives 25 *
        // 400 / 100 = 100. Without the track the bar keeps its width.
        if (m_barBack != null)
            XPerformBars.SetWidth(m_bar, progress * m_barBack.SizeDelta.X / 100);
        // The fill is hidden at zero progress and switched on again by a later draw with a higher
        // value.
        m_barImage?.SetActive(progress != 0);
    }

    public void OnLevelClick() => XGame.UIManager.Push(XUpgradePanel.PanelName);
}

/// <summary>
/// The head-to-head row: two counts and two bars that together fill the screen width less Margin.
/// </summary>
public class XRoleBattleTableCell : XTableCell
{
    public const float Margin = 214;

    public RectTransform? m_left;
    public RectTransform? m_right;
    public Text? m_winText;
    public Text? m_loseText;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        var win = profiles.GetWinHeCount(roleId);
        var lose = profiles.GetLoseHeCount(roleId);
        XPerformBars.Set(m_winText, XPerformBars.Number(win));
        XPerformBars.Set(m_loseText, XPerformBars.Number(lose));
        // The texts show the true counts while the bars may be stubs: at 0 to 4 the left text says
        // 0 but its bar is still 80 wide.
        var (left, right) = XPerformBars.Split(XPerformBars.ScreenWidth(this) - Margin, win, lose);
        XPerformBars.SetWidth(m_left, left);
        XPerformBars.SetWidth(m_right, right);
    }
}

/// <summary>
/// The challenge row. Only the total and the wins are read from the model; the losses are what
/// remains.
/// </summary>
public class XRoleChallengeTableCell : XTableCell
{
    public const float Margin = 162;

    public RectTransform? m_winRect;
    public RectTransform? m_loseRect;
    public Text? m_winText;
    public Text? m_loseText;
    public Text? m_playChallenge;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        var total = profiles.TotalChallengeCount(roleId);
        // A server that counts more wins than challenges must not wrap the losses round to billions.
        var win = Math.Min(profiles.WinChallengeCount(roleId), total);
        // Cannot go below zero, since win is at most total: 5 challenges with 7 reported wins give
        // 5 and 0, and Split then leaves the losing side its stub.
        var lose = total - win;
        XPerformBars.Set(m_playChallenge, XGame.Il18Manager.GetValueByKey("PlayChallenge", total));
        var (winWidth, loseWidth) = XPerformBars.Split(XPerformBars.ScreenWidth(this) - Margin, win, lose);
        XPerformBars.SetWidth(m_winRect, winWidth);
        XPerformBars.SetWidth(m_loseRect, loseWidth);
        XPerformBars.Set(m_winText, XPerformBars.Number(win));
        XPerformBars.Set(m_loseText, XPerformBars.Number(lose));
    }
}

/// <summary>
/// The results row: won and lost games as counts, given-up games as a percentage.
/// </summary>
public class XRolePerformTableCell : XTableCell
{
    public Text? m_winText;
    public Text? m_loseText;
    public Text? m_giveupText;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        XPerformBars.Set(m_winText, XPerformBars.Number(profiles.WinGameCount(roleId)));
        XPerformBars.Set(m_loseText, XPerformBars.Number(profiles.LoseGameCount(roleId)));
        XPerformBars.Set(m_giveupText, XPerformBars.Number(profiles.GiveupGamePercent(roleId)) + "%");
    }
}

/// <summary>
/// Shows how often the role came first, second and third, one count per place.
/// </summary>
public class XRoleRankTableCell : XTableCell
{
    public Text? m_first;
    public Text? m_second;
    public Text? m_thrid;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        XPerformBars.Set(m_first, XPerformBars.Number(profiles.GetRankCount(roleId, 1)));
        XPerformBars.Set(m_second, XPerformBars.Number(profiles.GetRankCount(roleId, 2)));
        XPerformBars.Set(m_thrid, XPerformBars.Number(profiles.GetRankCount(roleId, 3)));
    }
}

/// <summary>
/// The correct share per category, laid out in the order of its texts below, each beside its category's icon
/// from the one category look table.
/// </summary>
public class XRoleSortPerformTableCell : XTableCell
{
    public Text? m_entertainment;
    public Text? m_geography;
    public Text? m_science;
    public Text? m_history;
    public Text? m_sports;
    public Text? m_art;
    /// <summary>The icons beside the six texts, in the same order.</summary>
    public Image?[] m_icons = [];

    /// <summary>
    /// Paired by index with the texts array in OnDraw and with m_icons, so a change of order or a
    /// new category has to be made in all three.
    /// </summary>
    private static readonly EGameType[] s_order =
    [
        EGameType.QuestionTypeEntertainment, EGameType.QuestionTypeGeography, EGameType.QuestionTypeScience,
        EGameType.QuestionTypeHistory, EGameType.QuestionTypeSports, EGameType.QuestionTypeArt,
    ];

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not uint roleId)
            return;
        var profiles = XGame.GetModel<XProfileModel>();
        Text?[] texts = [m_entertainment, m_geography, m_science, m_history, m_sports, m_art];
        for (var i = 0; i < s_order.Length; i++)
        {
            // The percentage is written even where there is no icon: m_icons may be shorter than
            // the six categories, and is empty by default.
            XPerformBars.Set(texts[i], XPerformBars.Number(profiles.GetGameDataByQuestionType(roleId, s_order[i])) + "%");
            if (i < m_icons.Length)
                XCategoryLook.Show(s_order[i], null, m_icons[i], null);
        }
    }
}

/// <summary>An earlier single-block form of the performance page, for the player's own role; nothing shows it.</summary>
public class XPerformPanel : Component
{
    public const string SpriteFolder = "Role";
    public const float Margin = 120;

    public Text? m_level;
    public Text? m_text1;
    public Text?[] m_quesitonData = [];
    public Text? m_win;
    public Text? m_lose;
    public Text? m_giveup;
    public Text? m_winChallengeText;
    public Text? m_loseChallengeText;
    public Text? m_playChallenge;
    public Image? m_winLine;
    public Image? m_loseLine;

    /// <summary>
    /// Fills the whole block in one go from the models as they are now; it has to be called again
    /// to show later changes.
    /// </summary>
    public void Show()
    {
        var role = XGame.GetModel<XRoleModel>();
        var profiles = XGame.GetModel<XProfileModel>();
        var language = XGame.Il18Manager;
        var id = role.Id;
        XPerformBars.Set(m_level, language.GetValueByKey("Level", role.Level));
        XPerformBars.Set(m_text1, language.GetValueByKey("Answers", profiles.CorrectQuestionCount(id)));
        // Categories are the enum values 1 to 6 while the text array starts at 0, hence c - 1. A
        // shorter array ends the loop early.
        for (var c = 1; c <= 6 && c - 1 < m_quesitonData.Length; c++)
        {
            XPerformBars.Set(m_quesitonData[c - 1], string.Format(CultureInfo.InvariantCulture, "{0}%",
                profiles.GetGameDataByQuestionType(id, (EGameType)c)));
        }

        XPerformBars.Set(m_win, XPerformBars.Number(profiles.WinGameCount(id)));
        XPerformBars.Set(m_lose, XPerformBars.Number(profiles.LoseGameCount(id)));
        XPerformBars.Set(m_giveup, XPerformBars.Number(profiles.GiveupGamePercent(id)));

        var total = profiles.TotalChallengeCount(id);
        var win = Math.Min(profiles.WinChallengeCount(id), total);
        var lose = total - win;
        XPerformBars.Set(m_playChallenge, language.GetValueByKey("PlayChallenge", total));
        // Both lines get their normal sprites first, so that a special one set below by an earlier
        // Show does not stay.
        SetSprite(m_winLine, "20");
        SetSprite(m_loseLine, "21");
        XPerformBars.Set(m_winChallengeText, XPerformBars.Number(win));
        XPerformBars.Set(m_loseChallengeText, XPerformBars.Number(lose));
        // With one side at zero the other side's line gets its own sprite and the empty side's
        // number is blanked. Without any challenges this first branch applies, as win is 0 then
        // too.
        if (win == 0)
        {
            SetSprite(m_loseLine, "redLine");
            XPerformBars.Set(m_winChallengeText, "");
        }
        else if (lose == 0)
        {
            SetSprite(m_winLine, "greenLine");
            XPerformBars.Set(m_loseChallengeText, "");
        }
        var a = XPerformBars.ScreenWidth(this) - Margin;
        // Plain shares without the stub of XPerformBars.Split: with 600 to share, 3 wins of 4 give
        // 450 and 150, and a side with none gets 0. The test of total avoids dividing by zero and
        // gives halves instead.
        XPerformBars.SetWidth(m_winLine?.GameObject.RectTransform, total > 0 ? a * win / total : a / 2);
        XPerformBars.SetWidth(m_loseLine?.GameObject.RectTransform, total > 0 ? a * lose / total : a / 2);
    }

    private static void SetSprite(Image? image, string name)
    {
        if (image != null)
            image.Sprite = XResourcesUtils.LoadSpriteWithPath(name, SpriteFolder);
    }
}

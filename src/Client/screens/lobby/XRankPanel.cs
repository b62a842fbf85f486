/*
 * Shows two rankings on one sliding strip and loads each list when it is first needed. XRankPanel
 * sets the rank type on a page's table data, then either reloads the page from XRankModel or sends
 * XRankNetCommand; the "RankNetCommandEnd" event later reloads the page that the reply belongs to.
 * The table data reads its rows from the model by its own rank type, so that type has to be set
 * before a reload. The week or total switch sits in a table cell, XRankTable1Cell, which reports a
 * choice to the panel through the "WeekRankTypeChanged" event.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The rank tab: the answered-questions ranking (weekly or in total) and the level ranking side by side on one
/// strip that slides between them. Every entry and resume drops the stored lists and asks for the weekly one.
/// </summary>
public class XRankPanel : XView
{
    public const string PanelName = "RankPanel";
    public const string SpriteFolder = "phb";
    public const float SlideSeconds = 0.5f;
    /// <summary>The tab bar and the page buttons over the lists, in layout units.</summary>
    public const float FrameHeight = 329;

    public GameObject? m_content;
    public XTableView? m_tableView1;
    public XTableView? m_tableView2;
    public RectTransform? m_rectTable1;
    public RectTransform? m_rectTable2;
    public Image? m_answerButtonImage;
    public Image? m_degreeButtonImage;
    /// <summary>
    /// Remembers the choice on the answered page while the level page is shown, so that going back
    /// asks for the same list.
    /// </summary>
    public bool m_isRankWeek = true;
    /// <summary>
    /// The list last chosen or last received. ReloadOrAsk looks it up, so it has to be set before
    /// that call.
    /// </summary>
    public EGameType m_rankType = EGameType.RankTypeCorrectQuestionWeek;

    /// <summary>
    /// Width of one page in layout units, set by UpdatePanel; the slide in OnPointerClick depends
    /// on it.
    /// </summary>
    private float m_width;

    public override void InitUI()
    {
        XGame.RegisterEvent("RankNetCommandEnd", OnRankNetFinish);
        XGame.RegisterEvent("WeekRankTypeChanged", OnWeekRankTypeChanged);
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        UpdatePanel();
    }

    public override void OnResume(XContext context)
    {
        base.OnResume(context);
        UpdatePanel();
    }

    /// <summary>
    /// Null when the table or its data is absent or of another type; the callers then skip the
    /// step.
    /// </summary>
    private XAnsweredTableData? Answered => m_tableView1?.m_data as XAnsweredTableData;
    private XDegreeTableData? Degree => m_tableView2?.m_data as XDegreeTableData;

    /// <summary>
    /// Puts the screen back to its starting state: the strip on the first page, the stored lists
    /// dropped and the weekly one requested.
    /// </summary>
    private void UpdatePanel()
    {
        GetComponentInChildren<XPanelSwitch>(includeInactive: true)?.SelectOwn();
        var scene = XGame.RequireScene();
        m_width = XUtil.GetRealScreenSize(scene.ScreenPixels.X);
        var h = XUtil.GetRealScreenSize(scene.ScreenPixels.Y);
        if (m_content != null)
        {
            var strip = m_content.RectTransform;
            // A slide still running would go on moving the strip after it has been placed below.
            m_content.KillTweens();
            // Two pages wide, and shifted by half a page to show the first: at a width of 640 the
            // strip is 1280 wide and stands at -320.
            strip.SizeDelta = new Vector2(2 * m_width, strip.SizeDelta.Y);
            strip.LocalPosition = new Vector2(-m_width / 2, strip.LocalPosition.Y);
        }
        var page = new Vector2(m_width, h - FrameHeight);
        if (m_rectTable1 != null)
        {
            m_rectTable1.SizeDelta = page;
            m_rectTable1.AnchoredPosition = new Vector2(0, m_rectTable1.AnchoredPosition.Y);
        }
        if (m_rectTable2 != null)
        {
            m_rectTable2.SizeDelta = page;
            // The second page starts where the first ends, one page width to the right.
            m_rectTable2.AnchoredPosition = new Vector2(m_width, m_rectTable2.AnchoredPosition.Y);
        }
        // Has to come before the reloads, or the pages would draw the old entries again. It also
        // makes the level page ask for its list when it is next opened.
        XGame.GetModel<XRankModel>().CleanRank();
        m_isRankWeek = true;
        m_rankType = EGameType.RankTypeCorrectQuestionWeek;
        Answered?.SetRankType(m_rankType);
        m_tableView1?.ReloadData();
        m_tableView2?.ReloadData();
        // Only the weekly list is requested here; OnRankNetFinish draws it when the reply has
        // come.
        XGame.SendCommand<XRankNetCommand>(m_rankType);
        ShowButtons(0);
    }

    /// <summary>
    /// The button of the shown page gets "new6" and the other "new7"; index 0 is the answered page,
    /// 1 the level page.
    /// </summary>
    private void ShowButtons(int index)
    {
        if (m_answerButtonImage != null)
            m_answerButtonImage.Sprite = XResourcesUtils.LoadSpriteWithPath(index == 0 ? "new6" : "new7", SpriteFolder);
        if (m_degreeButtonImage != null)
            m_degreeButtonImage.Sprite = XResourcesUtils.LoadSpriteWithPath(index == 1 ? "new6" : "new7", SpriteFolder);
    }

    /// <summary>
    /// Chooses the page's list and starts the slide at once, without waiting for a reply that may
    /// still be on its way.
    /// </summary>
    public void OnPointerClick(int index)
    {
        XUtil.OnPlaySound("ButtonClick");
        if (index == 1)
        {
            m_rankType = EGameType.RankTypeLevel;
            Degree?.SetRankType(m_rankType);
            ReloadOrAsk(m_tableView2);
            ShowButtons(1);
        }
        else if (index == 0)
        {
            m_rankType = m_isRankWeek ? EGameType.RankTypeCorrectQuestionWeek : EGameType.RankTypeCorrectQuestion;
            Answered?.SetRankType(m_rankType);
            ReloadOrAsk(m_tableView1);
            ShowButtons(0);
        }
        if (m_content != null)
        {
            var strip = m_content.RectTransform;
            m_content.KillTweens();
            // The same shift as in UpdatePanel plus one width per page: at a width of 640, index 0
            // goes to -320 and index 1 to -(640 + 320) = -960.
            strip.MoveTo(new Vector2(-(index * m_width + m_width / 2), strip.LocalPosition.Y), SlideSeconds);
        }
    }

    /// <summary>
    /// Draws a list the model already holds, otherwise requests it and leaves the reload to
    /// OnRankNetFinish. The page's data must already have the same rank type as m_rankType.
    /// </summary>
    private void ReloadOrAsk(XTableView? page)
    {
        if (XGame.GetModel<XRankModel>().ContainsRank(m_rankType))
            page?.ReloadData();
        else
            XGame.SendCommand<XRankNetCommand>(m_rankType);
    }

    public void OnRankNetFinish(XEventParams arguments)
    {
        // The page is chosen by the kind that came with the reply, not by the button last pressed,
        // so a reply also updates a page that is out of view.
        var kind = arguments.GetArgv<EGameType>(0);
        m_rankType = kind;
        if (kind is EGameType.RankTypeCorrectQuestion or EGameType.RankTypeCorrectQuestionWeek)
        {
            Answered?.SetRankType(kind);
            m_tableView1?.ReloadData();
        }
        else
        {
            Degree?.SetRankType(kind);
            m_tableView2?.ReloadData();
        }
    }

    public void OnWeekRankTypeChanged(XEventParams arguments)
    {
        // The values are those sent by XRankTable1Cell.OnRankComplete: 1 for total, 0 for week.
        // Others change nothing.
        switch (arguments.GetArgv<int>(0))
        {
            case 1:
                m_isRankWeek = false;
                m_rankType = EGameType.RankTypeCorrectQuestion;
                break;
            case 0:
                m_isRankWeek = true;
                m_rankType = EGameType.RankTypeCorrectQuestionWeek;
                break;
            default:
                return;
        }
        Answered?.SetRankType(m_rankType);
        ReloadOrAsk(m_tableView1);
    }
}

/// <summary>Shared shape of both rank pages: a head row, then the entries in the server's order.</summary>
public abstract class XRankTableDataBase : XTableData
{
    public const float EntryHeight = 150;

    /// <summary>
    /// Which of the model's lists this page reads. It belongs to the page, so the two pages can
    /// show different rankings at the same time.
    /// </summary>
    public EGameType m_rankType;

    public void SetRankType(EGameType rankType) => m_rankType = rankType;

    public override int GetCellSecion() => 2;

    /// <summary>
    /// Section 0 is the one head row, there even while the list is empty; section 1 has a row per
    /// entry.
    /// </summary>
    public override int GetCellCount(int section) => section == 0 ? 1 : XGame.GetModel<XRankModel>().GetRank(m_rankType).Count;

    public override object? GetCellData(int section, int row)
    {
        if (section == 0)
            return HeadData;
        var list = XGame.GetModel<XRankModel>().GetRank(m_rankType);
        // A row past the end of the list yields null, which XRankTableCell.OnDraw ignores.
        return row >= 0 && row < list.Count ? list[row] : null;
    }

    public override float GetHeightForCellAtSection(int section) => section == 0 ? HeadRowHeight : EntryHeight;

    public override object? GetHeadData(int section) => null;

    /// <summary>
    /// The page's head is an ordinary row in section 0 and scrolls with the entries, so the table's
    /// own section heads take no space.
    /// </summary>
    public override float GetHeadHeightForSection(int section) => 0;

    public override float GetSeparatedHeight(int section) => 0;

    protected abstract float HeadRowHeight { get; }
    protected abstract object? HeadData { get; }
}

public class XAnsweredTableData : XRankTableDataBase
{
    public XAnsweredTableData() => m_rankType = EGameType.RankTypeCorrectQuestionWeek;

    protected override float HeadRowHeight => 351;
    /// <summary>
    /// Passes the rank type to XRankTable1Cell.OnDraw, which marks week or total by it.
    /// </summary>
    protected override object? HeadData => m_rankType;
}

public class XDegreeTableData : XRankTableDataBase
{
    // A page drawn before its first choice reads the level list, not an unknown kind.
    public XDegreeTableData() => m_rankType = EGameType.RankTypeLevel;

    protected override float HeadRowHeight => 281;
    protected override object? HeadData => null;
}

/// <summary>The head of the answered page: week or total, with the time left in the week.</summary>
public class XRankTable1Cell : XTableCell
{
    public const float KnobX = 74;

    public Text? m_weekText;
    public Text? m_totalText;
    public GameObject? m_weekImage;
    public GameObject? m_totalImage;
    public GameObject? m_rankImage;
    public Text? m_day;
    public Text? m_hour;
    public Text? m_min;
    public Text? m_second;

    public override void OnDraw(int section, int row, object? cellData)
    {
        // Places the knob directly, without a slide: after a reload the cell has to match the
        // chosen list at once. Another rank type leaves it untouched.
        if (cellData is not EGameType kind)
            return;
        if (kind == EGameType.RankTypeCorrectQuestion)
            Mark(total: true, place: true);
        else if (kind == EGameType.RankTypeCorrectQuestionWeek)
            Mark(total: false, place: true);
    }

    /// <summary>
    /// Colours the texts and switches the images for one side and returns the knob's x, 74 for
    /// total and -74 for week. With place false the knob stays where it is, so that OnRankClick can
    /// slide it there.
    /// </summary>
    private float Mark(bool total, bool place)
    {
        if (m_weekText != null)
            m_weekText.Color = total ? Color.White : Color.Black;
        if (m_totalText != null)
            m_totalText.Color = total ? Color.Black : Color.White;
        m_weekImage?.SetActive(!total);
        m_totalImage?.SetActive(total);
        var x = total ? KnobX : -KnobX;
        if (place && m_rankImage != null)
        {
            var knob = m_rankImage.RectTransform;
            m_rankImage.KillTweens();
            knob.LocalPosition = new Vector2(x, knob.LocalPosition.Y);
        }
        return x;
    }

    // The seconds shown now; the countdown is formatted again only when they change.
    private uint? m_shownSeconds;

    protected override void Update()
    {
        // Read each frame but drawn only on a change. The remembered value starts as null, which
        // differs from any number, so the first frame draws even a countdown of 0.
        var seconds = XGame.GetModel<XRankModel>().GetWeekCountdown();
        if (seconds != m_shownSeconds)
            ShowCountdown(seconds);
    }

    public void ShowCountdown(uint seconds)
    {
        // Remembered before the parts are checked, so a text that cannot be split into four is not
        // formatted again each frame.
        m_shownSeconds = seconds;
        var parts = XUtils.FormatTime(seconds, XUtils.EFormatTimeType.DayHourMinSecond).Split(':');
        if (parts.Length < 4)
            return;
        // The day count carries its unit, or it runs into the hours as one number.
        if (m_day != null)
            m_day.Content = XGame.Il18Manager.GetValueByKey("DayFormat", parts[0]);
        // The split removed the colons, so hours and minutes get theirs back; the seconds come
        // last and need none.
        if (m_hour != null)
            m_hour.Content = parts[1] + ":";
        if (m_min != null)
            m_min.Content = parts[2] + ":";
        if (m_second != null)
            m_second.Content = parts[3];
    }

    public void OnRankClick(int index)
    {
        XUtil.OnPlaySound("ButtonClick");
        // Without a knob there is no slide, and the switch is reported only at the end of one, so
        // nothing is changed at all.
        if (m_rankImage == null)
            return;
        var knob = m_rankImage.RectTransform;
        // Texts and images change at the click, the knob follows. An index other than 0 or 1 keeps
        // the knob at its present place.
        var x = index switch
        {
            1 => Mark(total: true, place: false),
            0 => Mark(total: false, place: false),
            _ => knob.LocalPosition.X,
        };
        // An earlier slide is stopped first, so that two quick clicks do not pull the knob in two
        // directions.
        m_rankImage.KillTweens();
        // The list is switched only when the slide is over, because it is OnRankComplete that
        // sends the event.
        knob.MoveTo(new Vector2(x, knob.LocalPosition.Y), XRankPanel.SlideSeconds).OnComplete(() => OnRankComplete(index));
    }

    /// <summary>
    /// Turns the knob to face the chosen side and tells XRankPanel, which sets the new rank type
    /// and reloads or requests the list.
    /// </summary>
    public void OnRankComplete(int index)
    {
        if (index == 1)
        {
            if (m_rankImage != null)
                m_rankImage.RectTransform.LocalRotation = 180;
            XGame.SendEvent("WeekRankTypeChanged", 1);
        }
        else if (index == 0)
        {
            if (m_rankImage != null)
                m_rankImage.RectTransform.LocalRotation = 0;
            XGame.SendEvent("WeekRankTypeChanged", 0);
        }
    }
}

/// <summary>The head of the level page; it has nothing to draw.</summary>
public class XRankTable2Cell : XTableCell
{
    public override void OnDraw(int section, int row, object? cellData)
    {
    }
}

/// <summary>A ranked role: place (a medal for the first three), avatar, name and ranked value.</summary>
public class XRankTableCell : XTableCell
{
    /// <summary>
    /// The four colours set off the player's own entry from the others, in the texts and in the
    /// mask of the avatar.
    /// </summary>
    public static readonly Color OwnText = Rgb(255, 248, 240);
    public static readonly Color OwnMask = Rgb(57, 93, 115);
    public static readonly Color OtherText = Rgb(46, 74, 96);
    public static readonly Color OtherMask = Rgb(216, 241, 245);

    public Text? m_rank;
    public Image? m_rankImage;
    public Text? m_name;
    public Text? m_level;
    public Image? m_backImage;
    public XHeadControls? m_headControl;

    public override void OnDraw(int section, int row, object? cellData)
    {
        if (cellData is not RankInfo info)
            return;
        var profile = XGame.GetModel<XProfileModel>();
        // Rows count from zero, so rows 0 to 2 are the first three places. Medal and number are
        // both switched on each draw, so neither stays on from an earlier one.
        var medal = row < 3;
        m_rank?.GameObject.SetActive(!medal);
        m_rankImage?.GameObject.SetActive(medal);
        // The medal sprites are named from "2" on: row 0 loads "2", row 1 "3" and row 2 "4".
        if (medal && m_rankImage != null)
            m_rankImage.Sprite = XResourcesUtils.LoadSpriteWithPath((row + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), XRankPanel.SpriteFolder);
        // The place is the row plus one, so row 3, the first without a medal, shows 4.
        if (!medal && m_rank != null)
            m_rank.Content = (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var own = info.RoleId == XGame.GetModel<XRoleModel>().Id;
        if (m_backImage != null)
            m_backImage.Sprite = XResourcesUtils.LoadSpriteWithPath(own ? "new3" : "new4", XRankPanel.SpriteFolder);
        var text = own ? OwnText : OtherText;
        // Coloured on each draw for both cases, so a cell that showed the own entry before does
        // not keep its colour.
        foreach (var t in new[] { m_rank, m_name, m_level })
        {
            if (t != null)
                t.Color = text;
        }

        if (m_headControl != null)
        {
            m_headControl.SetRoleId(info.RoleId);
            // A role the reply did not describe keeps the placeholder face rather than stopping the list.
            m_headControl.LoadHead(profile.GetRoleBriefInfo(info.RoleId)?.Icon);
            m_headControl.SetMaskColor(own ? OwnMask : OtherMask);
        }
        if (m_name != null)
            m_name.Content = profile.GetRoleName(info.RoleId);
        if (m_level != null)
            m_level.Content = info.Param.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Turns channels of 0 to 255 into the 0 to 1 that Color is given here; the float divisor keeps
    /// the fraction, so 51 would become 0.2 and not 0.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}

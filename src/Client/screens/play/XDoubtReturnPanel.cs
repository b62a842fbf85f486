using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// Feedback on the question just answered: one of six fixed reasons, confirmed; or the seventh row, which
/// opens the free-text panel in this one's place. The feedback's reply pops the panel.
/// </summary>
public class XDoubtReturnPanel : XView
{
    public const string PanelName = XPanelNames.DoubtReturnPanel;
    public const string CellSelectEvent = "OnDoubtCellSelect";
    public const int OtherRow = 6;
    public const float TopBarHeight = 92;

    public XTableView? m_tableView;
    public XDoubtTableData? m_data;
    public Image? m_head;

    private EGameType m_questionType;
    private uint m_questionId;
    private int m_row = -1;
    private readonly XFeedbackSender m_sender = new();

    /// <summary>The chosen row, -1 for none.</summary>
    public int Row => m_row;

    public override void InitUI()
    {
        XGame.RegisterEvent(CellSelectEvent, OnCellSelect);
        m_sender.Listen();
    }

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var scene = XGame.RequireScene();
        if (m_tableView != null)
        {
            m_tableView.RectTransform.SizeDelta = new Vector2(
                XUtil.GetRealScreenSize(scene.ScreenPixels.X), XUtil.GetRealScreenSize(scene.ScreenPixels.Y) - TopBarHeight);
        }

        var bundle = context.Bundle ?? XBundle.Create();
        m_questionType = bundle.GetEnum<EGameType>(XBundleKeys.QuestionType);
        m_questionId = bundle.GetUint(XBundleKeys.QuestionId);
        m_row = -1;
        m_sender.Reset();
        XProblemHead.Draw(m_questionType, m_head);
        m_data?.UnselectAll();
        m_tableView?.ReloadData();
    }

    public static EGameType GetFeedType(int row) => (EGameType)((int)EGameType.FeedbackAnswerWrong + row);

    public void OnCancel() => XGame.UIManager.Pop();

    public void OnConfirm()
    {
        if (m_row < 0)
        {
            XPromptBoxPanel.OpenKey("DoubtPromptMessage");
            return;
        }
        m_sender.Send(GetFeedType(m_row), m_questionId);
    }

    private void OnCellSelect(XEventParams eventParams)
    {
        var row = eventParams.GetArgv<int>(0);
        m_row = row;
        if (row == OtherRow)
        {
            var bundle = XBundle.Create();
            bundle.SetUint(XBundleKeys.QuestionId, m_questionId);
            bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);
            XGame.UIManager.PopAndPush(XDoubtMessagePanel.PanelName, bundle);
            return;
        }
        m_data?.Toggle(row);
        m_tableView?.ReloadData();
    }
}

/// <summary>The seven feedback rows and which of them is marked (at most one).</summary>
public class XDoubtTableData : XTableData
{
    public const int RowCount = 7;
    public const float RowHeight = 160;
    public const float HeadHeight = 105;

    private readonly Dictionary<int, bool> m_cellSelect = Enumerable.Range(0, RowCount).ToDictionary(r => r, _ => false);

    public bool IsMarked(int row) => m_cellSelect.GetValueOrDefault(row);

    public void UnselectAll()
    {
        for (int r = 0; r < RowCount; r++)
            m_cellSelect[r] = false;
    }

    /// <summary>Marks the row when it was unmarked and unmarks it when it was marked; every other row is unmarked.</summary>
    public void Toggle(int row)
    {
        var marked = !IsMarked(row);
        UnselectAll();
        if (m_cellSelect.ContainsKey(row))
            m_cellSelect[row] = marked;
    }

    public override int GetCellCount(int section) => RowCount;

    public override object? GetCellData(int section, int row) => IsMarked(row);

    public override float GetHeightForCellAtSection(int section) => RowHeight;

    public override float GetHeadHeightForSection(int section) => HeadHeight;
}

/// <summary>One feedback reason: its title and explanation, drawn in the marked colours when chosen.</summary>
public class XDoubtTableCell : XTableCell
{
    public const string RowName = "DoubtCell";
    public const string BackFolder = "zy/ty";
    public static readonly Color MarkedTitle = new(234 / 255f, 116 / 255f, 1 / 255f);
    public static readonly Color MarkedContent = new(61 / 255f, 110 / 255f, 125 / 255f);
    public static readonly Color Unmarked = new(107 / 255f, 163 / 255f, 179 / 255f);

    public Image? m_back;
    public Image? m_line;
    public Text? m_title;
    public Text? m_content;

    private int m_row;

    public int Row => m_row;

    public override void OnDraw(int section, int row, object? cellData)
    {
        m_row = row;
        var last = row == XDoubtReturnPanel.OtherRow;
        if (m_back != null)
            m_back.Sprite = XResourcesUtils.LoadSpriteWithPath(last ? "8" : "13", BackFolder);
        m_line?.GameObject.SetActive(!last);
        var language = XGame.Il18Manager;
        var marked = cellData is true;
        if (m_title != null)
        {
            m_title.Content = language.GetValueByKey(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Doubt{0}{1}", row + 1, "Title"));
            m_title.Color = marked ? MarkedTitle : Unmarked;
        }
        if (m_content != null)
        {
            m_content.Content = language.GetValueByKey(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Doubt{0}{1}", row + 1, "Content"));
            m_content.Color = marked ? MarkedContent : Unmarked;
        }
    }

    /// <summary>Only a tap on a row made from the template counts (the copies keep the template's name).</summary>
    public void OnTap(Gesture gesture)
    {
        if (gesture.PickedObject is not { } picked || picked.Name != RowName || picked != GameObject)
            return;
        XGame.SendEvent(XDoubtReturnPanel.CellSelectEvent, m_row);
    }
}

/// <summary>The feedback list's head; it only shows what its layout holds.</summary>
public class XDoubtTableHead : XTableHead
{
}

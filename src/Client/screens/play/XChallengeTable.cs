/*
 * Builds the scrolling rank table of a challenge from three sections of rows, each with its own
 * height and cell template. XChallengeTable.ReloadData passes the challenge id to
 * XChallengeTableData, sizes the content from its counts and heights, moves the shown cells to the
 * free list, then places and draws one cell per row. Cells are reused within their section only,
 * so OnDraw has to set again whatever an earlier row may have left behind. The id must be set
 * before ReloadData, which is the step that hands it on. Button taps on a cell act on the
 * challenge id its last draw stored.
 */
using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The cells in use: section to row to cell.</summary>
public class XUseCells
{
    private readonly Dictionary<int, Dictionary<int, XChallengeTableCell>> m_cells = new();

    /// <summary>
    /// Creates the row dictionary of each section up front, so Add can index a section directly; a
    /// section outside 0 to sections - 1 throws there, while Get returns null for it.
    /// </summary>
    public XUseCells(int sections)
    {
        for (var i = 0; i < sections; i++)
            m_cells[i] = new Dictionary<int, XChallengeTableCell>();
    }

    /// <summary>
    /// Counts the sections made by the constructor, whether or not they hold cells: 3 for the rank
    /// table.
    /// </summary>
    public int CellCount => m_cells.Count;

    public void Add(int section, int row, XChallengeTableCell cell) => m_cells[section][row] = cell;

    public XChallengeTableCell? Get(int section, int row) =>
        m_cells.TryGetValue(section, out var rows) && rows.TryGetValue(row, out var cell) ? cell : null;

    /// <summary>
    /// Evaluated lazily over the live dictionaries, so finish the loop before calling Clear.
    /// </summary>
    public IEnumerable<(int Section, XChallengeTableCell Cell)> All() =>
        m_cells.SelectMany(s => s.Value.Values.Select(c => (s.Key, c)));

    /// <summary>
    /// Empties the rows but keeps the section dictionaries, which Add relies on.
    /// </summary>
    public void Clear()
    {
        foreach (var rows in m_cells.Values)
            rows.Clear();
    }
}

/// <summary>The free cells, one list per section.</summary>
public class XUnuseCells
{
    private readonly List<XChallengeTableCell>[] m_cells;

    public XUnuseCells(int sections)
    {
        m_cells = new List<XChallengeTableCell>[sections];
        for (var i = 0; i < sections; i++)
            m_cells[i] = new List<XChallengeTableCell>();
    }

    public void Add(int section, XChallengeTableCell cell) => m_cells[section].Add(cell);

    /// <summary>
    /// Hands out the cell that has been free longest and gives up its hold on it; null tells the
    /// caller to clone a new one.
    /// </summary>
    public XChallengeTableCell? Take(int section)
    {
        var free = m_cells[section];
        if (free.Count == 0)
            return null;
        var cell = free[0];
        free.RemoveAt(0);
        return cell;
    }
}

/// <summary>The rows of the rank table: participants, then the creator's end-and-invite or play-again row.</summary>
public class XChallengeTableData : Component
{
    /// <summary>
    /// Sections are numbered 0 to 2, and the switches below must cover each of them: 0
    /// participants, 1 end-and-invite, 2 play-again.
    /// </summary>
    public const int SectionCount = 3;
    public string m_challengeId = "";

    public void SetChallengeId(string challengeId) => m_challengeId = challengeId;

    public int GetCellSecion() => SectionCount;

    /// <summary>
    /// Worked out from the game state on each call, so an id that is empty or no longer held gives
    /// an empty table. Sections 1 and 2 are the creator's only and exclude each other by whether
    /// the challenge is over. A creator with 4 participants gets 4, 1, 0 while it runs and 4, 0, 1
    /// afterwards; a finished challenge with one participant gets 1, 0, 0.
    /// </summary>
    public int GetCellCount(int section)
    {
        if (m_challengeId.Length == 0)
            return 0;
        var games = XGame.GetModel<XGameModel>();
        if (!games.ContainsChallenge(m_challengeId))
            return 0;
        var mine = games.GetChallengeCreateRoleId(m_challengeId) == XGame.GetModel<XRoleModel>().Id;
        return section switch
        {
            0 => games.GetChallengeRoleCount(m_challengeId),
            1 => mine && !games.IsChallengeOver(m_challengeId) ? 1 : 0,
            2 => mine && games.IsChallengeOver(m_challengeId) && games.GetChallengeRoleCount(m_challengeId) != 1 ? 1 : 0,
            _ => 0,
        };
    }

    public float GetCellHeight(int section) => section switch
    {
        0 => 170,
        1 => 150,
        2 => 160,
        _ => 0,
    };

    /// <summary>
    /// Null for a row outside the section's current count, which OnDraw takes as nothing to draw.
    /// </summary>
    public XBundle? GetCellData(int section, int row)
    {
        if (row < 0 || row >= GetCellCount(section))
            return null;
        var games = XGame.GetModel<XGameModel>();
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeId, m_challengeId);
        // Only section 0 has a participant per row; the single rows of the other sections carry
        // the role id of participant 0.
        bundle.SetUint(XBundleKeys.RoleId, games.GetChallengeRoleId(m_challengeId, section == 0 ? row : 0));
        if (section == 0)
            bundle.SetBool(XChallengeTableCell.IsLastKey, row + 1 == games.GetChallengeRoleCount(m_challengeId));
        return bundle;
    }
}

/// <summary>The rank table: a scroll view's content filled with cells kept for reuse per section.</summary>
public class XChallengeTable : Component
{
    public const float SideMargin = 60;

    /// <summary>
    /// Cell templates indexed by section. A section beyond the end of the array gets no cells,
    /// though its height still counts in the content.
    /// </summary>
    public GameObject[] m_cells = Array.Empty<GameObject>();
    public XChallengeTableData? m_data;
    public string m_challengeId = "";
    /// <summary>
    /// True until a reload has found the scroll view's content; that reload also sets the width and
    /// the scroll position.
    /// </summary>
    public bool m_isFristReloadData = true;

    private ScrollView? m_scrollRect;
    private RectTransform? m_rectTransform;
    private RectTransform? m_content;
    private XUseCells m_useCellList = new(XChallengeTableData.SectionCount);
    private XUnuseCells m_reUseCellList = new(XChallengeTableData.SectionCount);

    /// <summary>
    /// Looks the content up directly while no reload has cached it yet.
    /// </summary>
    public RectTransform? Content => m_content ?? GetComponent<ScrollView>()?.Content;

    public void SetChallengeId(string challengeId) => m_challengeId = challengeId;

    private static float Width => XUtil.GetRealScreenSize(XGame.RequireScene().ScreenPixels.X) - SideMargin;

    /// <summary>
    /// Safe order matters here: size the content, free the old cells, then take cells for the new
    /// rows. Without a data component nothing happens.
    /// </summary>
    public void ReloadData()
    {
        if (m_data == null)
            return;
        m_data.SetChallengeId(m_challengeId);
        var top = new Vector2(0.5f, 1f);
        if (m_isFristReloadData)
        {
            m_scrollRect = GetComponent<ScrollView>();
            m_rectTransform = RectTransform;
            m_content = m_scrollRect?.Content;
            m_rectTransform.SizeDelta = new Vector2(Width, m_rectTransform.SizeDelta.Y);
            m_useCellList = new XUseCells(XChallengeTableData.SectionCount);
            m_reUseCellList = new XUnuseCells(XChallengeTableData.SectionCount);
        }
        // Leaves the first-reload flag set, so the next call looks for the scroll view again.
        if (m_content == null)
            return;
        m_content.SetAnchors(top, top, top);
        // The content is as tall as all its rows: with 4 participants and the end-and-invite row,
        // 4 * 170 + 150 = 830.
        float height = 0;
        for (var s = 0; s < XChallengeTableData.SectionCount; s++)
            height += m_data.GetCellCount(s) * m_data.GetCellHeight(s);
        m_content.SizeDelta = new Vector2(m_rectTransform!.SizeDelta.X, height);
        // Only the first reload moves to the top; a later refresh keeps the player's scroll
        // position.
        if (m_isFristReloadData)
            m_content.AnchoredPosition = Vector2.Zero;
        m_isFristReloadData = false;

        // Old cells must reach the free list before TakeCell runs, or every reload would clone new
        // ones. Those not taken again stay hidden.
        foreach (var (section, cell) in m_useCellList.All())
        {
            cell.GameObject.SetActive(false);
            m_reUseCellList.Add(section, cell);
        }
        m_useCellList.Clear();

        for (var s = 0; s < XChallengeTableData.SectionCount; s++)
        {
            var rows = m_data.GetCellCount(s);
            for (var r = 0; r < rows; r++)
                TakeCell(s, r)?.OnDraw(s, r, m_data.GetCellData(s, r));
        }
    }

    /// <summary>The cell shown at (section, row), if any.</summary>
    public XChallengeTableCell? CellAt(int section, int row) => m_useCellList.Get(section, row);

    /// <summary>
    /// Returns a placed, visible cell for the row, reused if one is free and cloned from the
    /// section's template otherwise. Null when the row does not exist, the section has no template
    /// or the clone has no cell component; ReloadData then skips drawing it.
    /// </summary>
    private XChallengeTableCell? TakeCell(int section, int row)
    {
        if (m_data == null || m_content == null || row < 0 || row >= m_data.GetCellCount(section) || section >= m_cells.Length)
            return null;
        var cell = m_reUseCellList.Take(section);
        if (cell == null)
        {
            cell = m_cells[section].Clone(m_content.GameObject).GetComponent<XChallengeTableCell>();
            if (cell == null)
                return null;
        }
        cell.GameObject.SetActive(true);
        var rt = cell.RectTransform;
        cell.GameObject.SetParent(m_content.GameObject);
        rt.LocalScale = Vector2.One;
        var top = new Vector2(0.5f, 1f);
        rt.SetAnchors(top, top, top);
        // The offset is the height of the sections above plus the rows above in this one. Section
        // 0, row 2 lies at 2 * 170 = 340; with 4 participants, section 1 starts at 680. It is
        // negated because the cell hangs down from the content's top edge.
        float y = 0;
        for (var s = 0; s < section; s++)
            y += m_data.GetCellCount(s) * m_data.GetCellHeight(s);
        y += row * m_data.GetCellHeight(section);
        rt.AnchoredPosition = new Vector2(0, -y);
        rt.SizeDelta = new Vector2(Width, m_data.GetCellHeight(section));
        cell.GameObject.SetAsLastSibling();
        m_useCellList.Add(section, row, cell);
        return cell;
    }
}

/// <summary>One row of the rank table: a participant, or the creator's end-and-invite or play-again row.</summary>
public class XChallengeTableCell : Component
{
    public const string IsLastKey = "IsLast";
    public const string SpriteFolder = "tz";
    public static readonly Color TextColor = Rgb(77, 104, 116);
    public static readonly Color WaitColor = Rgb(31, 188, 166);
    /// <summary>
    /// Medal colours by row index, for the first three rows.
    /// </summary>
    public static readonly Color[] RankColors = { Rgb(250, 207, 1), Rgb(162, 162, 162), Rgb(195, 159, 66) };
    public static readonly Color RefuseColor = new(1f, 0f, 0f);

    public Text? m_rank;
    // The rank's outline: a copy of the rank text drawn behind it.
    public Text? m_rankOutline;
    public Text? m_name;
    public Text? m_count;
    public Text? m_time;
    public Text? m_wait;
    public Image? m_lightedImage;
    public Image? m_backImage;
    public XHeadControls? m_headControl;
    public string m_challengeId = "";
    public uint m_roleId;

    /// <summary>
    /// Null data leaves the cell as it was. Rows of sections 1 and 2 only store their ids, which
    /// their buttons need; the rest draws a participant.
    /// </summary>
    public void OnDraw(int section, int row, XBundle? cellData)
    {
        if (cellData == null)
            return;
        m_roleId = cellData.GetUint(XBundleKeys.RoleId);
        m_challengeId = cellData.GetString(XBundleKeys.ChallengeId) ?? "";
        if (section != 0)
            return;
        var games = XGame.GetModel<XGameModel>();
        // True when the table has a single participant: the first row is also the last.
        var only = cellData.GetBool(IsLastKey) && row == 0;
        // The only row's card has no highlight, so it keeps the plain colours even when it is the own row.
        var mine = m_roleId == XGame.GetModel<XRoleModel>().Id && !(only && m_backImage != null);

        m_rankOutline?.GameObject.SetActive(mine && row <= 2);
        var color = mine ? Color.White : TextColor;
        if (m_lightedImage != null)
        {
            m_lightedImage.GameObject.SetActive(mine);
            if (mine)
                m_lightedImage.Sprite = XResourcesUtils.LoadSpriteWithPath("new2", SpriteFolder);
        }
        // Resets the colours a reused cell may still have from another row. It has to come before
        // the medal colours, which override the rank's.
        foreach (var text in new[] { m_rank, m_name, m_count, m_time })
        {
            if (text != null)
                text.Color = color;
        }
        // A medal colour on the own row's blue highlight cannot be read: the digit stays white there and the
        // medal colour goes to its outline.
        if (row < RankColors.Length)
        {
            if (m_rank != null && !mine)
                m_rank.Color = RankColors[row];
            if (m_rankOutline != null)
                m_rankOutline.Color = RankColors[row];
        }

        // The digit comes from the game state's rank, while the medal colours above follow the
        // row's position.
        var rank = games.GetChallengeRank(m_challengeId, m_roleId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetText(m_rank, rank);
        SetText(m_rankOutline, rank);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(m_roleId);
            m_headControl.LoadHead(XGame.GetModel<XProfileModel>().GetRoleIcon(m_roleId));
        }
        SetText(m_name, XGame.GetModel<XProfileModel>().GetRoleBriefInfo(m_roleId)?.Name ?? "");

        var language = XGame.Il18Manager;
        // The first state that matches wins: refused, expired, finished, and otherwise still
        // waiting. Only a finished participant shows count and time; the others show one word in
        // their place, so each branch switches all three texts.
        if (games.IsChallengeRefuseByRole(m_challengeId, m_roleId))
        {
            ShowWait(language.GetValueByKey("Refuse"), RefuseColor);
        }
        else if (games.IsChallengeExpiredByRole(m_challengeId, m_roleId))
        {
            ShowWait(language.GetValueByKey("ChallengeOver"), RefuseColor);
        }
        else if (games.IsChallengeOverByRole(m_challengeId, m_roleId))
        {
            m_wait?.GameObject.SetActive(false);
            m_count?.GameObject.SetActive(true);
            m_time?.GameObject.SetActive(true);
            SetText(m_count, games.GetChallengeRoleCorrectCount(m_challengeId, m_roleId).ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(m_time, games.GetChallengeRoleCostSeconds(m_challengeId, m_roleId));
        }
        else
        {
            ShowWait(language.GetValueByKey("Wait"), WaitColor);
        }

        if (m_backImage != null)
        {
            // A reused cell may have been the last row and still be turned, so the rotation starts
            // from 0.
            m_backImage.RectTransform.LocalRotation = 0;
            var last = cellData.GetBool(IsLastKey);
            // A lone row uses "16", the first and last rows "12", and those between "new3". The
            // last one is turned by 180 degrees so the same sprite closes the table: of 4 rows,
            // row 0 is "12" upright, rows 1 and 2 are "new3" and row 3 is "12" turned.
            m_backImage.Sprite = XResourcesUtils.LoadSpriteWithPath(only ? "16" : row == 0 || last ? "12" : "new3", SpriteFolder);
            if (only)
                m_lightedImage?.GameObject.SetActive(false);
            else if (last)
                m_backImage.RectTransform.LocalRotation = 180;
        }
    }

    private void ShowWait(string text, Color color)
    {
        if (m_wait != null)
        {
            m_wait.GameObject.SetActive(true);
            m_wait.Content = text;
            m_wait.Color = color;
        }
        m_count?.GameObject.SetActive(false);
        m_time?.GameObject.SetActive(false);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Content = value;
    }

    /// <summary>
    /// Like the invite button, plays the click but sends nothing while the cell holds no challenge
    /// id.
    /// </summary>
    public void OnEndChallenge()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length > 0)
            XGame.SendCommand<XEndChallengeNetCommand>(m_challengeId);
    }

    public void OnInviteFriends()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (m_challengeId.Length > 0)
            XGame.SendCommand<XInviteChallengeCommand>(m_challengeId);
    }

    /// <summary>
    /// Sends no command itself: it replaces the current panel with the naming panel, handing over
    /// this challenge's id and the friend challenge type.
    /// </summary>
    public void OnPlayAgain()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeId, m_challengeId);
        bundle.SetEnum(XBundleKeys.GameType, Com.Quibolet.Message.EGameType.GameChallengeFriend);
        XGame.UIManager.PopAndPush(XNameChallengePanel.PanelName, bundle);
    }

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range Color takes, so 77 becomes about 0.30.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}

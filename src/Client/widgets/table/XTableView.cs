/*
 * Turns a scroll position into the set of rows that need cells, for a data source split into
 * sections, each with an optional head and rows of one length. ReloadData has to run first: it
 * measures the sections, lays out one container per section and draws. Scroll events then
 * recompute the section ranges from the offset, and UpdateAllCells pools the cells that dropped
 * out before it asks for new ones. Both paths meet in the start and end index arrays, which
 * CalculateVisibleRange writes and UpdateAllCells reads. The nested classes hold the cells in use
 * and the pooled ones.
 */
using System.Numerics;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>
/// A virtualised, sectioned list inside a scroll view: only the rows of the visible range (plus row 0 of each
/// section outside it) have cells; rows that leave the range go to their section's pool and are reused there.
/// Vertical lists run from the top down, horizontal ones from the left to the right, mirroring every rule.
/// </summary>
public class XTableView : Component
{
    /// <summary>
    /// Optional. Its presence also lengthens the content, see CalculateContentSize.
    /// </summary>
    public XTableRefresh? m_refreshHeader;
    /// <summary>
    /// Templates by section index, cloned when the section's pool is empty. A section with rows
    /// must have one.
    /// </summary>
    public XTableCell?[] m_cells = Array.Empty<XTableCell?>();
    /// <summary>
    /// Head templates by section index. The array may be shorter than the section count; the
    /// sections beyond it get no head.
    /// </summary>
    public XTableHead?[] m_headViews = Array.Empty<XTableHead?>();
    public XTableData? m_data;
    /// <summary>
    /// When set, a section's head is moved behind its cells in sibling order each time a cell is
    /// placed.
    /// </summary>
    public bool m_headAsLastIndex;

    private float m_totalViewSize;
    private float m_visibleViewSize;
    /// <summary>
    /// One length per section along the scroll axis: the rows of a section all share it, so a row's
    /// position is a plain multiplication.
    /// </summary>
    private float[] m_cellSize = Array.Empty<float>();
    /// <summary>
    /// Space added once after the last row of a section, not between its rows.
    /// </summary>
    private float[] m_cellInterval = Array.Empty<float>();
    /// <summary>
    /// Content length minus view length: the offset at the far end of the list.
    /// </summary>
    private float m_totalScrollDistance;
    private int m_sections;
    /// <summary>
    /// Containers are made once per section and kept across reloads, for empty sections too,
    /// because UpdateAllCells looks each one up by index.
    /// </summary>
    private readonly Dictionary<int, GameObject> m_sectionObjects = new();
    private readonly Dictionary<int, XTableHead?> m_sectionHeads = new();
    private int[] m_startIndex = Array.Empty<int>();
    private int[] m_endIndex = Array.Empty<int>();
    /// <summary>
    /// Distance scrolled from the top (Y) or from the left (X), in layout units. Only the component
    /// of the current direction is read.
    /// </summary>
    private Vector2 m_contentOffset;
    private XSectionData m_sectionCells = new(0);
    private XSectionUnuseData m_reUseCellList = new(0);
    private EViewDirection m_currentDir = EViewDirection.Horizontal;
    private ScrollView? m_scrollRect;
    private RectTransform? m_rectTransform;
    private RectTransform? m_contentRectTransform;
    /// <summary>
    /// Until the first reload the arrays are empty and the scroll view is unknown, so the scroll
    /// handlers return early while this is set.
    /// </summary>
    private bool m_isFirstReloadData = true;

    public EViewDirection Direction => m_currentDir;
    public float TotalViewSize => m_totalViewSize;
    public int SectionCount => m_sections;

    /// <summary>The inclusive visible range of a section; (-1, -1) for a section without rows.</summary>
    public (int Start, int End) VisibleRange(int section) => (m_startIndex[section], m_endIndex[section]);

    /// <summary>The cell that shows the row now, if any.</summary>
    public XTableCell? CellAt(int section, int row) => m_sectionCells.GetCell(section, row);

    /// <summary>The rows that have a cell, by section.</summary>
    public IReadOnlyList<int> RowsWithCells(int section) => m_sectionCells.Rows(section);

    public GameObject? SectionObject(int section) => m_sectionObjects.GetValueOrDefault(section);

    public XTableHead? SectionHead(int section) => m_sectionHeads.GetValueOrDefault(section);

    /// <summary>Lays the whole list out again, returns to the top and redraws every visible row.</summary>
    public void ReloadData()
    {
        if (m_isFirstReloadData)
        {
            // Components come before fields: InitFields reads the scroll view's direction and the
            // view's size, which InitComponents finds or corrects.
            InitComponents();
            InitFields();
            m_isFirstReloadData = false;
        }
        CalculateContentSize();
        LayoutView();
        // Row counts, lengths and head data have been read by now; LoadData runs before any cell
        // asks for its row's data.
        m_data!.LoadData();
        // Rows that kept their cell may have new data, so they are drawn again too.
        UpdateAllCells(redrawKept: true);
    }

    /// <summary>Follows the scroll position and drives the refresh header.</summary>
    public void OnScrollValueChanged(Vector2 position)
    {
        if (m_isFirstReloadData)
            return;
        OnTableScrolling(position);
        if (m_refreshHeader == null)
            return;
        // At 1 or above the list stands at its top or is pulled past it; below that, a pull in
        // progress is dropped.
        if (m_scrollRect!.VerticalNormalizedPosition >= 1)
            m_refreshHeader.OnTableScrolling();
        else
            m_refreshHeader.ResetRefreshState();
    }

    /// <summary>Follows the scroll position only.</summary>
    public void OnTableScrolling(Vector2 position)
    {
        if (m_isFirstReloadData)
            return;
        // The vertical position is 1 at the top and 0 at the bottom, hence the inversion. With
        // content of 2000 and a view of 500 the distance is 1500, so Y = 0.75 gives an offset of
        // 375.
        m_contentOffset = new Vector2(position.X * m_totalScrollDistance, (1 - position.Y) * m_totalScrollDistance);
        CalculateVisibleRange();
        // A row that still has its cell is left alone while scrolling; OnDraw runs only for rows
        // that have just come into range.
        UpdateAllCells(redrawKept: false);
    }

    public int NumberOfCellsAtSection(int section) => m_data!.GetCellCount(section);

    private bool Vertical => m_currentDir == EViewDirection.Vertical;

    // Top centre for vertical lists, middle left for horizontal ones.
    private Vector2 Corner => Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);

    // A length along the scroll axis as a position: downwards (vertical) or to the right (horizontal).
    private Vector2 Along(float length) => Vertical ? new Vector2(0, -length) : new Vector2(length, 0);

    // The size of a piece that spans the content across the axis and is `length` long along it.
    private Vector2 Span(float length) =>
        Vertical ? new Vector2(m_contentRectTransform!.Size.X, length) : new Vector2(length, m_contentRectTransform!.Size.Y);

    private void InitComponents()
    {
        // An XScrollRect is preferred when the object has one.
        m_scrollRect = GetComponent<XScrollRect>() ?? GetComponent<ScrollView>();
        this.Assert(m_scrollRect != null, "XTableView on {0} needs a scroll view on the same object", GameObject.Path);
        this.Assert(m_data != null, "XTableView on {0} has no data source", GameObject.Path);
        m_contentRectTransform = m_scrollRect!.Content;
        this.Assert(m_contentRectTransform != null, "the scroll view of {0} has no content", GameObject.Path);
        m_rectTransform = RectTransform;
        // A view without width gets the screen's width in layout units. This has to happen before
        // the size is read for the visible length and for the width of the content.
        if (m_rectTransform.Size.X == 0)
        {
            var width = Scene.PixelsToLayout(Scene.ScreenPixels.X);
            m_rectTransform.SizeDelta = new Vector2(m_rectTransform.SizeDelta.X + width, m_rectTransform.SizeDelta.Y);
        }
    }

    private void InitFields()
    {
        // Runs once: section count, spacing, direction and view size stay as found at the first
        // reload. Row counts are asked for at each use, and row lengths are measured again on
        // every reload.
        m_sections = m_data!.GetCellSecion();
        m_cellSize = new float[m_sections];
        m_cellInterval = new float[m_sections];
        m_startIndex = new int[m_sections];
        m_endIndex = new int[m_sections];
        m_sectionCells = new XSectionData(m_sections);
        m_reUseCellList = new XSectionUnuseData(m_sections);
        m_contentOffset = Vector2.Zero;
        for (int s = 0; s < m_sections; s++)
            m_cellInterval[s] = m_data.GetSeparatedHeight(s);
        // Vertical wins if the scroll view allows both axes; if it allows neither, the direction
        // stays as it was.
        m_currentDir = m_scrollRect!.Vertical ? EViewDirection.Vertical
            : m_scrollRect.Horizontal ? EViewDirection.Horizontal : m_currentDir;
        m_visibleViewSize = Vertical ? m_rectTransform!.Size.Y : m_rectTransform!.Size.X;
        CalculateContentSize();
    }

    /// <summary>
    /// A negative height from the data source counts as no head.
    /// </summary>
    private float HeadLength(int section) => Math.Max(0, m_data!.GetHeadHeightForSection(section));

    /// <summary>
    /// Head, rows and trailing space. A section without rows takes no room at all, not even for its
    /// head. Head 40, 20 rows of 100 and spacing 10 give 2050.
    /// </summary>
    private float SectionLength(int section)
    {
        int rows = NumberOfCellsAtSection(section);
        return rows == 0 ? 0 : HeadLength(section) + m_cellSize[section] * rows + m_cellInterval[section];
    }

    private void CalculateContentSize()
    {
        float sum = 0;
        for (int s = 0; s < m_sections; s++)
        {
            m_cellSize[s] = m_data!.GetHeightForCellAtSection(s);
            sum += SectionLength(s);
        }
        // A short list with a header stays a little longer than the view so that it can be pulled.
        m_totalViewSize = m_refreshHeader != null ? Math.Max(sum, m_visibleViewSize + 5) : sum;
        // Computed after the minimum length is applied, so a list with a refresh header has at
        // least 5 units to scroll.
        m_totalScrollDistance = m_totalViewSize - m_visibleViewSize;
    }

    /// <summary>
    /// Needs the sizes from CalculateContentSize. The content is sized before the containers
    /// because Span reads its extent across the axis.
    /// </summary>
    private void LayoutView()
    {
        var content = m_contentRectTransform!;
        content.SetAnchors(Corner, Corner, Corner);
        var across = Vertical ? m_rectTransform!.Size.X : m_rectTransform!.Size.Y;
        content.SizeDelta = Vertical ? new Vector2(across, m_totalViewSize) : new Vector2(m_totalViewSize, across);
        content.AnchoredPosition = Vector2.Zero;
        // Ends any movement still running, so that it does not carry the list away from the top it
        // was just put back to.
        m_scrollRect!.StopMovement();
        // Reset before CalculateVisibleRange below, which would otherwise use the offset from
        // before the reload.
        m_contentOffset = Vector2.Zero;
        float start = 0;
        for (int s = 0; s < m_sections; s++)
        {
            var container = SectionContainer(s, start);
            // Sections follow one another without gaps: each starts where the previous one's
            // length ends.
            start += SectionLength(s);
            if (NumberOfCellsAtSection(s) > 0)
                SectionHeadView(s, container)?.OnDrawHead(s, m_data!.GetHeadData(s));
        }
        CalculateVisibleRange();
    }

    /// <summary>
    /// Finds or makes the section's container, then places it anew on each call, since its length
    /// and start can change between reloads.
    /// </summary>
    private GameObject SectionContainer(int section, float start)
    {
        if (!m_sectionObjects.TryGetValue(section, out var container))
        {
            container = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Section{0}", section), m_contentRectTransform!.GameObject);
            container.RectTransform.LocalScale = Vector2.One;
            m_sectionObjects.Add(section, container);
        }
        var rect = container.RectTransform;
        rect.SetAnchors(Corner, Corner, Corner);
        rect.SizeDelta = Span(SectionLength(section));
        rect.AnchoredPosition = Along(start);
        container.SetActive(true);
        // Called in section order, so the containers end up in that order among their siblings.
        container.SetAsLastSibling();
        return container;
    }

    /// <summary>
    /// Returns the section's head, cloning it on first need and reusing it afterwards; null if the
    /// section has no head length or no template.
    /// </summary>
    private XTableHead? SectionHeadView(int section, GameObject container)
    {
        var length = m_data!.GetHeadHeightForSection(section);
        if (length <= 0)
            return null;
        if (m_sectionHeads.TryGetValue(section, out var made) && made != null)
            return made;
        var template = section < m_headViews.Length ? m_headViews[section] : null;
        if (template == null)
        {
            // The null stored here does not end the search: a later reload looks for a template
            // again.
            m_sectionHeads[section] = null;
            return null;
        }
        var copy = template.GameObject.Clone(container);
        copy.SetActive(true);
        var rect = copy.RectTransform;
        rect.LocalScale = Vector2.One;
        rect.SetAnchors(Corner, Corner, Corner);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Span(length);
        var head = copy.GetComponent<XTableHead>()!;
        m_sectionHeads[section] = head;
        return head;
    }

    /// <summary>
    /// Derives each section's inclusive row range from the offset by arithmetic alone, without
    /// touching cells. Here c and m are the start and end of the visible stretch; p, g and e are
    /// where the section, its rows and its end lie.
    /// </summary>
    private void CalculateVisibleRange()
    {
        float c = Vertical ? m_contentOffset.Y : m_contentOffset.X;
        float v = m_visibleViewSize;
        float m = Math.Min(c + v, m_totalViewSize);
        float start = 0;
        for (int s = 0; s < m_sections; s++)
        {
            int n = NumberOfCellsAtSection(s);
            float p = start, e = p + SectionLength(s), g = p + HeadLength(s), l = m_cellSize[s];
            start = e;
            if (n == 0)
            {
                (m_startIndex[s], m_endIndex[s]) = (-1, -1);
                continue;
            }
            // The section ends before the view, or its rows begin after it: the range shrinks to
            // row 0, which therefore keeps a cell.
            if (e < c || g > m)
            {
                (m_startIndex[s], m_endIndex[s]) = (0, 0);
                continue;
            }
            // Rows scrolled past are skipped. With g = 40, l = 100 and c = 250, the view starts
            // 210 into the rows, so first is 2.
            int first = g < c ? (int)MathF.Floor((c - g) / l) : 0;
            // If the section runs past the view, the rows that fit are rounded up and added to
            // first, which covers a partly hidden first row. Continuing the example with v = 450:
            // 2 + 5 gives 7. At c = 0 the rows start 40 into the view, so last is ceil(410 / 100)
            // = 5.
            int last;
            if (e <= c)
                last = 0;
            else if (e <= m)
                last = n - 1;
            else
                last = g <= c ? first + (int)MathF.Ceiling(v / l) : first + (int)MathF.Ceiling((v - (g - c)) / l);
            (m_startIndex[s], m_endIndex[s]) = (first, Math.Min(last, n - 1));
        }
    }

    /// <summary>
    /// Brings the cells in line with the ranges. With redrawKept, rows that already had a cell are
    /// drawn again as well.
    /// </summary>
    private void UpdateAllCells(bool redrawKept)
    {
        for (int s = 0; s < m_sections; s++)
        {
            int start = m_startIndex[s], end = m_endIndex[s];
            var container = m_sectionObjects[s];
            container.SetActive(NumberOfCellsAtSection(s) > 0);
            // Pooling comes before creation, so a cell that leaves at one end can serve a row
            // entering at the other in the same pass. The returned list is shared between sections
            // and must be emptied into the pool before the next call.
            m_reUseCellList.AddCells(s, m_sectionCells.UpdateSection(s, start, end));
            // The range (-1, -1) matches no row, so an empty section has just given up its cells
            // and has nothing to draw.
            if (start < 0)
                continue;
            for (int r = start; r <= end; r++)
            {
                var cell = m_sectionCells.GetCell(s, r);
                if (cell != null && !redrawKept)
                    continue;
                cell ??= CreateCell(s, r);
                if (cell == null)
                    continue;
                cell.GameObject.SetActive(true);
                cell.OnDraw(s, r, m_data!.GetCellData(s, r));
            }
        }
    }

    /// <summary>
    /// Takes a pooled cell or clones the template, places it for the row and registers it. Drawing
    /// the row's data is left to the caller.
    /// </summary>
    private XTableCell? CreateCell(int section, int row)
    {
        int rows = NumberOfCellsAtSection(section);
        if (rows == 0 || row > rows)
            return null;
        var cell = m_reUseCellList.GetCell(section);
        if (cell == null)
        {
            var template = section < m_cells.Length ? m_cells[section] : null;
            this.Assert(template != null, "XTableView on {0}: section {1} has rows but no cell template", GameObject.Path, section);
            cell = template!.GameObject.Clone(m_sectionObjects[section]).GetComponent<XTableCell>()!;
        }
        var go = cell.GameObject;
        // Pooled and new cells are placed the same way, because a reused cell still has the
        // position of its former row.
        go.SetParent(m_sectionObjects[section]);
        var rect = go.RectTransform;
        rect.LocalScale = Vector2.One;
        rect.SetAnchors(Corner, Corner, Corner);
        // Relative to the section's container, not to the content. Head 40 and rows of 100 put row
        // 3 at 340, which is (0, -340) in a vertical list.
        rect.AnchoredPosition = Along(HeadLength(section) + row * m_cellSize[section]);
        rect.SizeDelta = Span(m_data!.GetHeightForCellAtSection(section));
        go.SetActive(true);
        go.SetAsLastSibling();
        // The new cell has just become the last sibling, so the head must be moved again to stay
        // behind it.
        if (m_headAsLastIndex && m_sectionHeads.GetValueOrDefault(section) is { } head)
            head.GameObject.SetAsLastSibling();
        m_sectionCells.AddCell(section, row, cell);
        return cell;
    }

    /// <summary>The cells of one section by row. A handful of cells, so a list kept in row order.</summary>
    public class XCellData
    {
        /// <summary>
        /// Ascending and without duplicates; the cell at an index of the second list belongs to the
        /// row at the same index here.
        /// </summary>
        private readonly List<int> m_rows = new();
        private readonly List<XTableCell> m_cellls = new();

        public XTableCell? GetCell(int row)
        {
            int i = m_rows.IndexOf(row);
            return i < 0 ? null : m_cellls[i];
        }

        public bool ContainsCell(int row) => m_rows.Contains(row);

        /// <summary>
        /// A copy, so a caller can go through it while cells come and go.
        /// </summary>
        public IReadOnlyList<int> Rows => m_rows.ToList();

        public void AddCell(int row, XTableCell cell)
        {
            // For a missing row BinarySearch returns the complement of its insertion index: adding
            // 5 to rows 0, 4, 6 gives ~2, so it goes in at index 2. A row already present fails
            // the assertion.
            int i = m_rows.BinarySearch(row);
            if (i >= 0)
                this.Assert(false, "cellId : {0} has exit", row);
            m_rows.Insert(~i, row);
            m_cellls.Insert(~i, cell);
        }

        /// <summary>
        /// Hides the cell and hands it to the caller, who has to pool it. The row must be present.
        /// </summary>
        public XTableCell RemoveCell(int row)
        {
            int i = m_rows.IndexOf(row);
            if (i < 0)
                this.Assert(false, "cellId : {0} not find", row);
            var cell = m_cellls[i];
            cell.GameObject.SetActive(false);
            m_rows.RemoveAt(i);
            m_cellls.RemoveAt(i);
            return cell;
        }

        /// <summary>Removes every cell outside the inclusive range into <paramref name="removed"/>, in row order.</summary>
        public void UpdateCells(int startIndex, int endIndex, List<XTableCell> removed)
        {
            // The index advances only past kept rows: after a removal the next row has moved into
            // the same place.
            for (int i = 0; i < m_rows.Count;)
            {
                int row = m_rows[i];
                if (row >= startIndex && row <= endIndex)
                {
                    i++;
                    continue;
                }
                removed.Add(RemoveCell(row));
            }
        }
    }

    /// <summary>The cells of every section.</summary>
    public class XSectionData
    {
        private readonly List<XCellData> m_sections = new();
        /// <summary>
        /// Shared result buffer of UpdateSection, which avoids a new list for each section on every
        /// scroll event.
        /// </summary>
        private readonly List<XTableCell> m_removed = new();

        public XSectionData(int count) => Init(count);

        public void Init(int count)
        {
            m_sections.Clear();
            for (int s = 0; s < count; s++)
                m_sections.Add(new XCellData());
        }

        /// <summary>Removes the cells outside the inclusive range; the list returned is reused by the next call.</summary>
        public List<XTableCell> UpdateSection(int section, int startIndex, int endIndex)
        {
            if (section < 0 || section >= m_sections.Count)
                this.Assert(false, "sectionId : {0} not find", section);
            m_removed.Clear();
            m_sections[section].UpdateCells(startIndex, endIndex, m_removed);
            return m_removed;
        }

        /// <summary>
        /// An unknown section gives null, whereas AddCell requires a valid one.
        /// </summary>
        public XTableCell? GetCell(int section, int row) => Section(section)?.GetCell(row);

        public void AddCell(int section, int row, XTableCell cell) => m_sections[section].AddCell(row, cell);

        public IReadOnlyList<int> Rows(int section) => Section(section)?.Rows ?? [];

        private XCellData? Section(int section) => section >= 0 && section < m_sections.Count ? m_sections[section] : null;
    }

    /// <summary>The pooled cells of every section; a cell is reused only in its own section.</summary>
    public class XSectionUnuseData
    {
        private readonly Dictionary<int, List<XTableCell>> m_data = new();

        public XSectionUnuseData(int count)
        {
            for (int s = 0; s < count; s++)
                m_data.Add(s, new List<XTableCell>());
        }

        /// <summary>
        /// Copies the cells out of the given list, which the caller may then clear and reuse.
        /// </summary>
        public void AddCells(int section, List<XTableCell> cells)
        {
            for (int i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                cell.GameObject.SetActive(false);
                m_data[section].Add(cell);
            }
        }

        /// <summary>
        /// Hands out the cell pooled longest ago, still hidden, or null if the pool is empty and
        /// the caller has to clone one.
        /// </summary>
        public XTableCell? GetCell(int section)
        {
            var pool = m_data[section];
            if (pool.Count == 0)
                return null;
            var cell = pool[0];
            pool.RemoveAt(0);
            return cell;
        }

        public int Count(int section) => m_data[section].Count;
    }
}

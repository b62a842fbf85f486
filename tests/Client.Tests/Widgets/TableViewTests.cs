/*
 * Tests how the table view turns a scroll offset into rows, cell objects and positions.
 * TableFixture builds a list, its templates and a TestTableData by hand; a test then changes the
 * data, calls ReloadData, moves the list and looks at the result. TestTableCell writes what it
 * draws into the data's Draws list, so tests can tell a redraw from a cell that was left alone.
 * Most tests move the list with ScrollTo, which calls the table directly, while the drag test goes
 * through the pointer and the scroll view.
 */
using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client.Tests.Widgets;

/// <summary>Rows and sections of a data source that tests change between reloads.</summary>
public sealed class TestTableData : XTableData
{
    /// <summary>
    /// One entry per section, holding its row count; the array's length is the section count.
    /// </summary>
    public int[] Rows = [100];
    public float RowLength = 150;
    public float[] HeadLengths = [];
    public float[] Separated = [];
    /// <summary>
    /// Becomes the first part of each cell's text, so raising it before a reload shows whether
    /// cells were drawn with fresh data.
    /// </summary>
    public int Generation;
    public int Loads;
    public List<string> Draws { get; } = new();

    public override int GetCellCount(int section) => Rows[section];
    /// <summary>
    /// With Generation 1, row 3 of section 0 gives "1:0:3".
    /// </summary>
    public override object? GetCellData(int section, int row) => $"{Generation}:{section}:{row}";
    public override void LoadData() => Loads++;
    public override int GetCellSecion() => Rows.Length;
    public override float GetHeightForCellAtSection(int section) => RowLength;
    /// <summary>
    /// Sections past the end of the array have a head length of 0, so a test sets only the entries
    /// it needs. GetSeparatedHeight follows the same rule.
    /// </summary>
    public override float GetHeadHeightForSection(int section) => section < HeadLengths.Length ? HeadLengths[section] : 0;
    public override object? GetHeadData(int section) => "head " + section;
    public override float GetSeparatedHeight(int section) => section < Separated.Length ? Separated[section] : 0;
}

public sealed class TestTableCell : XTableCell
{
    public object? Shown;

    public override void OnDraw(int section, int row, object? cellData)
    {
        Shown = cellData;
        // Finds the data through the parent table, so a cell must already sit under the list when
        // it is drawn. The cast relies on GetCellData returning a string.
        GetComponentInParent<XTableView>()!.m_data!.GetComponent<TestTableData>()!.Draws.Add((string)cellData!);
    }
}

public sealed class TestTableHead : XTableHead
{
    public object? Shown;

    public override void OnDrawHead(int section, object? cellData) => Shown = cellData;
}

/// <summary>A list of 750 x 1000 under the canvas, scrolling one way, with cell and head templates.</summary>
public sealed class TableFixture
{
    /// <summary>
    /// The sections argument sets how many cell and head templates exist. It should match the
    /// length of Data.Rows at the first reload, when the table reads its section count.
    /// </summary>
    public TableFixture(GameObject canvas, bool vertical = true, float width = 750, float height = 1000, int sections = 2)
    {
        List = new GameObject("List", canvas);
        List.RectTransform.SizeDelta = new Vector2(width, height);
        List.AddComponent<RectMask>();
        var image = List.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        Scroll = List.AddComponent<XScrollRect>();
        Scroll.Vertical = vertical;
        Scroll.Horizontal = !vertical;
        Scroll.Content = new GameObject("Content", List).RectTransform;
        var templates = new GameObject("Templates", canvas);
        // The templates' parent is inactive, so the templates themselves do not show as rows.
        templates.SetActive(false);
        Data = new GameObject("Data", canvas).AddComponent<TestTableData>();
        Table = List.AddComponent<XTableView>();
        Table.m_data = Data;
        Table.m_cells = Enumerable.Range(0, sections).Select(s => (XTableCell?)new GameObject("Cell" + s, templates).AddComponent<TestTableCell>()).ToArray();
        Table.m_headViews = Enumerable.Range(0, sections).Select(s => (XTableHead?)new GameObject("Head" + s, templates).AddComponent<TestTableHead>()).ToArray();
        // Carries real scrolling to the table. ScrollTo does not pass through here.
        Scroll.ValueChanged += Table.OnScrollValueChanged;
    }

    public GameObject List { get; }
    public XScrollRect Scroll { get; }
    public XTableView Table { get; }
    public TestTableData Data { get; }

    /// <summary>Tells the list it is scrolled this far from its top (or left).</summary>
    public void ScrollTo(float offset)
    {
        // The distance is the content length minus the view length, so 100 rows of 150 in a view
        // of 1000 can scroll 14000. The view lengths are fixed at 1000 and 750, so the offset is
        // right only for a fixture of the default size, after a reload, with content longer than
        // the view.
        var distance = Table.TotalViewSize - (Table.Direction == EViewDirection.Vertical ? 1000 : 750);
        var fraction = offset / distance;
        // The vertical value runs from 1 at the top to 0 at the bottom, the horizontal one from 0
        // at the left to 1. The content object itself is not moved by this call.
        Table.OnScrollValueChanged(Table.Direction == EViewDirection.Vertical ? new Vector2(0, 1 - fraction) : new Vector2(fraction, 1));
    }

    /// <summary>
    /// Counts the section's direct children that carry a cell component, which leaves out its head.
    /// The section must have an object, so the table must have been reloaded.
    /// </summary>
    public int CellObjects(int section) =>
        Table.SectionObject(section)!.Children.Count(c => c.GetComponent<XTableCell>() != null);
}

public sealed class TableViewTests : IDisposable
{
    private readonly ShippedClient m_client = new();

    public void Dispose() => m_client.Dispose();

    private TableFixture Fixture(bool vertical = true, float width = 750, int sections = 2) =>
        new(m_client.Engine.Canvas, vertical, width, sections: sections);

    // Offset from the top, then the range (rows 150 long, view 1000 long, 100 rows).
    [Theory]
    [InlineData(0f, 0, 7)]
    [InlineData(75f, 0, 7)]
    [InlineData(150f, 1, 8)]
    [InlineData(1000f, 6, 13)]
    [InlineData(14000f, 93, 99)]
    public void TheVisibleRangeFollowsTheScrollOffset(float offset, int start, int end)
    {
        var list = Fixture(sections: 1);
        list.Table.ReloadData();
        list.ScrollTo(offset);
        Assert.Equal((start, end), list.Table.VisibleRange(0));
        Assert.Equal(Enumerable.Range(start, end - start + 1), list.Table.RowsWithCells(0));
        Assert.All(list.Table.RowsWithCells(0), row => Assert.Equal($"0:0:{row}", ((TestTableCell)list.Table.CellAt(0, row)!).Shown));
    }

    [Fact]
    public void ScrollingReusesCellsOfItsSectionAndDrawsOnlyRowsThatCameIntoView()
    {
        var list = Fixture(sections: 1);
        list.Table.ReloadData();
        var firstRow = list.Table.CellAt(0, 0);
        list.Data.Draws.Clear();

        list.ScrollTo(75);
        // At 75 the range is still 0 to 7, so nothing may be redrawn.
        Assert.Empty(list.Data.Draws);
        list.ScrollTo(150);
        Assert.Equal(["0:0:8"], list.Data.Draws);
        // Row 0 left the view as row 8 entered, so its object must have been handed over and moved
        // to 8 x 150 below the section's top.
        Assert.Same(firstRow, list.Table.CellAt(0, 8));
        Assert.Equal(new Vector2(0, -8 * 150), firstRow!.RectTransform.AnchoredPosition);

        for (float offset = 0; offset <= 14000; offset += 130)
            list.ScrollTo(offset);
        // A range spans at most 8 rows. The upper bound of 9 allows one spare object, but a list
        // that created cells instead of reusing them would go far beyond it.
        Assert.InRange(list.CellObjects(0), 8, 9);
    }

    [Fact]
    public void AReloadReturnsToTheTopAndRedrawsEveryVisibleRowWithFreshData()
    {
        var list = Fixture(sections: 1);
        list.Table.ReloadData();
        // ScrollTo leaves the content where it is, so the position is set by hand to give the
        // reload something to return to zero.
        list.Scroll.Content!.AnchoredPosition = new Vector2(0, 600);
        list.ScrollTo(600);
        list.Data.Generation = 1;
        list.Data.Draws.Clear();

        list.Table.ReloadData();
        Assert.Equal(Vector2.Zero, list.Scroll.Content.AnchoredPosition);
        // Comparing the whole list also proves that no row was drawn twice.
        Assert.Equal(Enumerable.Range(0, 8).Select(r => $"1:0:{r}"), list.Data.Draws);
        Assert.Equal(2, list.Data.Loads);
    }

    [Fact]
    public void SectionsStackWithTheirHeadsAndASectionWithoutRowsHasNothing()
    {
        var list = Fixture(sections: 3);
        list.Data.Rows = [2, 0, 3];
        list.Data.HeadLengths = [50, 50, 60];
        list.Data.Separated = [10, 0, 0];
        list.Table.ReloadData();

        // A section without rows still has its object, but it is inactive, has no size and its
        // head length of 50 is not counted in the total.
        var empty = list.Table.SectionObject(1)!;
        Assert.False(empty.ActiveSelf);
        Assert.Equal(0, empty.RectTransform.Size.Y);
        Assert.Null(list.Table.SectionHead(1));
        Assert.Equal((-1, -1), list.Table.VisibleRange(1));
        Assert.Equal(0, list.CellObjects(1));

        // 50 + 2 x 150 + 10, then 60 + 3 x 150.
        Assert.Equal(new Vector2(0, -360), list.Table.SectionObject(2)!.RectTransform.AnchoredPosition);
        Assert.Equal(870, list.Table.TotalViewSize);
        Assert.Equal("head 2", ((TestTableHead)list.Table.SectionHead(2)!).Shown);
        // Positions are relative to the section, so row 2 lies below the head of 60 and two rows
        // of 150.
        Assert.Equal(new Vector2(0, -(60 + 2 * 150)), list.Table.CellAt(2, 2)!.RectTransform.AnchoredPosition);
        Assert.Equal(["Section0", "Section1", "Section2"], list.Scroll.Content!.GameObject.Children.Select(c => c.Name));
    }

    [Fact]
    public void ASectionWhollyOutsideTheViewKeepsOnlyItsFirstRow()
    {
        var list = Fixture();
        list.Data.Rows = [10, 10];
        list.Table.ReloadData();
        // Section 0 is 1500 long, so section 1 starts beyond the view's end at 1000 and its range
        // falls back to row 0 alone.
        Assert.Equal((0, 0), list.Table.VisibleRange(1));
        var below = list.Table.CellAt(1, 0)!.RectTransform.WorldRect;
        // Y grows upwards here, so the cell's upper edge is compared with the list's lower edge.
        // The 0.01 absorbs float rounding.
        Assert.True(below.Y + below.Height <= list.List.RectTransform.WorldRect.Y + 0.01f, "row 0 of section 1 lies below the view");

        // This is the far end: 3000 of content less a view of 1000. Section 0 ended at 1500 and is
        // now wholly above the view.
        list.ScrollTo(2000);
        Assert.Equal((0, 0), list.Table.VisibleRange(0));
        Assert.NotNull(list.Table.CellAt(0, 0));

        // Section 0 ends exactly at the top edge: no row of it is kept.
        list.ScrollTo(1500);
        Assert.Empty(list.Table.RowsWithCells(0));
    }

    [Fact]
    public void ADataSourceWithoutSectionsShowsNothing()
    {
        var list = Fixture(sections: 0);
        list.Data.Rows = [];
        list.Table.ReloadData();
        Assert.Equal(0, list.Scroll.Content!.GameObject.ChildCount);
        Assert.Equal(0, list.Table.TotalViewSize);
    }

    /// <summary>
    /// Two rows make 300. With a header the length becomes 1005, just over the view of 1000, which
    /// leaves the list something to scroll.
    /// </summary>
    [Theory]
    [InlineData(true, 1005f)]
    [InlineData(false, 300f)]
    public void AShortListWithAHeaderCanStillBePulled(bool header, float length)
    {
        var list = Fixture(sections: 1);
        if (header)
            list.Table.m_refreshHeader = new GameObject("Header", list.Scroll.Content!.GameObject).AddComponent<XTableRefreshHeader>();
        list.Data.Rows = [2];
        list.Table.ReloadData();
        Assert.Equal(length, list.Table.TotalViewSize);
        Assert.Equal(length, list.Scroll.Content!.Size.Y);
    }

    [Fact]
    public void SectionCountAndSeparatedHeightsAreReadOnceAtTheFirstReload()
    {
        var list = Fixture(sections: 1);
        list.Data.Rows = [3];
        list.Data.Separated = [40];
        list.Table.ReloadData();
        // The second reload would show two sections and a length of 900 if these were read again.
        // The length stays at 490, the first section's 450 plus 40.
        list.Data.Rows = [3, 3];
        list.Data.Separated = [0, 0];
        list.Table.ReloadData();
        Assert.Equal(1, list.Table.SectionCount);
        Assert.Equal(3 * 150 + 40, list.Table.TotalViewSize);
    }

    [Fact]
    public void AListWithoutAWidthIsAsWideAsTheScreen()
    {
        var list = Fixture(width: 0, sections: 1);
        list.Table.ReloadData();
        Assert.Equal(750, list.List.RectTransform.Size.X);
        Assert.Equal(750, list.Table.CellAt(0, 0)!.RectTransform.Size.X);
    }

    [Fact]
    public void AHorizontalListMirrorsTheVerticalRules()
    {
        var list = Fixture(vertical: false, sections: 2);
        list.Data.Rows = [3, 10];
        list.Data.RowLength = 100;
        list.Data.HeadLengths = [0, 20];
        list.Table.ReloadData();

        Assert.Equal(EViewDirection.Horizontal, list.Table.Direction);
        // Horizontal offsets grow to the right and are positive, unlike the negative Y of a
        // vertical list. Section 0 has no head and ends at 3 x 100.
        Assert.Equal(new Vector2(300, 0), list.Table.SectionObject(1)!.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(20 + 400, 0), list.Table.CellAt(1, 4)!.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(100, 1000), list.Table.CellAt(1, 4)!.RectTransform.Size);
        // The rows of section 1 begin at 320, which leaves 430 of the 750 wide view, or 4.3 rows;
        // the end rounds up to 5.
        Assert.Equal((0, 5), list.Table.VisibleRange(1));
        // The end of the list: 300 + 20 + 1000 less 750. The view starts 250 into the rows of
        // section 1, hence row 2.
        list.ScrollTo(570);
        Assert.Equal((2, 9), list.Table.VisibleRange(1));
    }

    [Fact]
    public void DraggingTheListScrollsItsRowsIntoView()
    {
        var list = Fixture(sections: 1);
        list.Table.ReloadData();
        m_client.Engine.Step();
        m_client.Engine.Drag("Canvas/List", new Vector2(0, 400));
        m_client.Engine.Step(5);
        // Row 2 starts at 300, so the check still holds if part of the 400 is lost or if the list
        // runs on after the release.
        Assert.True(list.Table.VisibleRange(0).Start >= 2, $"range {list.Table.VisibleRange(0)}");
        Assert.NotNull(list.Table.CellAt(0, list.Table.VisibleRange(0).End));
    }
}

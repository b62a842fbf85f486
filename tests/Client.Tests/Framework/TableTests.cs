/*
 * Checks how XTable loads text with cells separated by @: the first line names the columns, and
 * later lines become entities made by CreateEntity and filled by LoadData. Row reads one column
 * per cell type through XCSVHelper, and Table adds typed access by index and by id. A load that
 * fails is examined on a table made in the test itself, as the Load helper would not return it.
 */
namespace Quiz.Client.Tests.Framework;

public class TableTests
{
    private enum EKind { None = 0, Gold = 11 }

    private sealed class Row : XDataEntity
    {
        public string Name = "";
        public string Type = "";
        public uint Count;
        public byte Small;
        public EKind Kind;
        public bool Flag;

        public override void LoadData(XCSVElement element)
        {
            base.LoadData(element);
            Name = XCSVHelper.ReadOneTag("name", element, "unused");
            Type = XCSVHelper.ReadOneTag("type", element, "");
            // The defaults 9, 3 and true differ from the types' own zero values, so a default that
            // was used can be told from a field never set.
            Count = XCSVHelper.ReadOneTag("count", element, 9u);
            Small = XCSVHelper.ReadOneTag("small", element, (byte)3);
            Kind = XCSVHelper.ReadOneTag("kind", element, EKind.None);
            Flag = XCSVHelper.ReadOneTag("flag", element, true);
        }
    }

    private sealed class Table : XTable
    {
        public override XDataEntity CreateEntity() => new Row();
        public Row Row(int index) => (Row)GetEntityByIndex(index);
        public Row? ById(uint id) => (Row?)GetEntityById(id);
    }

    private static Table Load(string content)
    {
        var table = new Table();
        table.Load(content);
        return table;
    }

    [Fact]
    public void HeaderDropsEmptyNamesBeforePairing()
    {
        // The trailing @ makes an empty third name, which is dropped, so zzz has no column and is
        // lost.
        var trailing = Load("id@name@\n1@a@zzz");
        Assert.Equal(new[] { "id", "name" }, Keys("id@name@", "1@a@zzz"));
        Assert.Equal("a", trailing.Row(0).Name);

        // Names pair with cells after the empty one is gone: id gets 1, type gets x, and the cell
        // 2 is left over.
        var gap = Load("id@@type\n1@x@2");
        Assert.Equal(1u, gap.Row(0).ID);
        Assert.Equal("x", gap.Row(0).Type);
    }

    private static string[] Keys(string header, string line)
    {
        var element = new XCSVElement(header.Split('@').Where(n => n.Length > 0).ToArray());
        element.AddValues(line);
        return element.GetKeys();
    }

    [Fact]
    public void ShortRowReadsDefaultsAndCellsAreNotTrimmed()
    {
        // The row with just 7 lacks the other cells: numbers and the enum take the passed default,
        // but the string is empty rather than unused and the bool is false rather than true. In
        // the next row the space before a stays, while 12 with a leading space still converts.
        var table = Load("id@name@count@small@kind@flag\n7\n8@ a@ 12@@Gold@1\n9@@@@11@0");

        Assert.Equal(3, table.TableCount);
        var shortRow = table.Row(0);
        Assert.Equal((7u, "", 9u, (byte)3, EKind.None, false), (shortRow.ID, shortRow.Name, shortRow.Count, shortRow.Small, shortRow.Kind, shortRow.Flag));
        var full = table.Row(1);
        Assert.Equal((" a", 12u, EKind.Gold, true), (full.Name, full.Count, full.Kind, full.Flag));
        // An enum cell may hold the name or the number: 11 is Gold.
        Assert.Equal(EKind.Gold, table.Row(2).Kind);
    }

    [Fact]
    public void LineEndsOfEveryKindLoadAlike()
    {
        // The blank line between the rows must add no row, as the other texts lack it and have to
        // give the same count.
        var lf = Load("id@name\n1@a\n\n2@b\n");
        foreach (var content in new[] { "id@name\r\n1@a\r\n2@b\r\n", "id@name\r1@a\r2@b" })
        {
            var other = Load(content);
            Assert.Equal(lf.TableCount, other.TableCount);
            Assert.Equal(lf.Row(1).Name, other.Row(1).Name);
        }
    }

    [Fact]
    public void RepeatedIdKeepsBothRowsAndFindsTheFirst()
    {
        var table = Load("id@name\n5@first\n5@second");
        Assert.Equal(2, table.TableCount);
        Assert.Equal("first", table.ById(5)!.Name);
    }

    [Fact]
    public void HeaderOnlyGivesAnEmptyTable()
    {
        var table = Load("id@name");
        Assert.Equal(0, table.TableCount);
        Assert.Null(table.ById(0));
        Assert.Equal("GetEntityByIndex index 0 error", Assert.Throws<XAssertException>(() => table.GetEntityByIndex(0)).Message);
        Assert.Throws<XAssertException>(() => table.GetEntityByIndex(-1));
    }

    /// <summary>
    /// rowsBefore counts the rows finished before the bad cell. In the first case row 1 is kept,
    /// yet looking up id 1 gives null, because the failed load left no id map. The others fail in
    /// their first row: -1 for a uint, 256 for a byte, an unknown enum name.
    /// </summary>
    [Theory]
    [InlineData("id@count\n1@4\n2@x", 1)]
    [InlineData("id@count\n1@-1", 0)]
    [InlineData("id@small\n1@256", 0)]
    [InlineData("id@kind\n1@Silver", 0)]
    public void CellThatDoesNotConvertStopsTheLoadAndLeavesNoIdMap(string content, int rowsBefore)
    {
        var table = new Table();
        var e = Assert.Throws<FormatException>(() => table.Load(content));
        Assert.StartsWith("Column ", e.Message);
        Assert.Equal(rowsBefore, table.TableCount);
        Assert.Null(table.ById(1));
    }

    [Fact]
    public void CellWriterWritesBoolsAsDigits()
    {
        var element = new XCSVElement(new[] { "a", "b", "c" });
        XCSVHelper.AddTag("a", true, element);
        XCSVHelper.AddTag("b", null, element);
        XCSVHelper.AddTag("c", 1.5f, element);
        // The second value for a does not replace the first: the 1 stays.
        XCSVHelper.AddTag("a", false, element);
        Assert.Equal(new[] { "1", "", "1.5" }, element.GetValues());
    }
}

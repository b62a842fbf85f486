/*
 * Checks how the text tables are read and looked up, both for the shipped files and for small
 * tables written in the tests. A table is a header line of column names and rows of cells,
 * separated by @. The Items helper loads one item table on its own, while registering XTableModel
 * loads the whole set and fails if one of them cannot be read. Resources must therefore be added
 * to the StateHost client before either step.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

public sealed class DataTableTests : IDisposable
{
    private readonly StateHost m_state = new();

    public void Dispose() => m_state.Dispose();

    private XTableItem Items(string text)
    {
        // The text goes in under the path that XTableItem reads, so it has to be there before Load
        // is called.
        m_state.Client.AddResource("Table/sys_item.txt", text);
        var table = new XTableItem();
        table.Load();
        return table;
    }

    [Fact]
    public void ShippedTablesLoadWithEveryColumnAndAPriceForEachPowerUp()
    {
        m_state.AddShippedTables();
        XGame.RegisterModel<XTableModel>();
        var tables = XGame.GetModel<XTableModel>();

        Assert.All(new XTable[] { tables.AchieveTable, tables.CardTable, tables.ItemTable, tables.LevelTable, tables.ShopTable },
            table => Assert.True(table.TableCount > 0, table.GetType().Name));
        foreach (var kind in new[] { EGameType.ItemChance, EGameType.ItemBomb, EGameType.ItemSkip })
        {
            var item = tables.ItemTable.GetItemByItemType(kind);
            Assert.NotNull(item);
            Assert.True(XTypeUtils.CheckCurrencyType((EGameType)item!.ConsumeType), $"{kind} costs currency {item.ConsumeType}");
            // The lookup gives 0 for an empty price cell, so a forgotten price would pass as a
            // free power-up without this check.
            Assert.NotEqual(0u, item.ConsumeCount);
        }
        Assert.All(tables.AchieveTable.Rows, row => Assert.True(row.Param1 > 0 && row.TitleId.Length > 0 && row.DescriptionId.Length > 0, $"achievement {row.ID}"));
        Assert.All(tables.CardTable.Rows, row => Assert.True(row.TitleId.Length > 0 && row.CdMinute > 0, $"card {row.ID}"));
        Assert.All(tables.ShopTable.Rows, row => Assert.True(row.ProductId.Length > 0 && row.IsFeatured <= 1, $"shop {row.ID}"));
        // A level's total counts the correct answers needed before it, so it equals the previous
        // row's total plus that row's own count. The loop starts at 1 because the first row has no
        // predecessor.
        var levels = tables.LevelTable.Rows.ToList();
        for (var i = 1; i < levels.Count; i++)
            Assert.Equal(levels[i - 1].TotalCorrectQuestionCount + levels[i - 1].CorrectQuestionCount, levels[i].TotalCorrectQuestionCount);
    }

    [Fact]
    public void ShippedTableKeysAreLanguageKeys()
    {
        m_state.AddShippedTables();
        XGame.RegisterModel<XTableModel>();
        var tables = XGame.GetModel<XTableModel>();
        // A language line is a key, a comma and the text. Blank lines, # lines and lines without a
        // comma are left out, and the key ends at the first comma because the text may hold more.
        var keys = File.ReadAllLines(Path.Combine(StateHost.ShippedResources, "il8n", "Chinese.txt"))
            .Where(line => line.Length > 0 && line[0] != '#' && line.Contains(','))
            .Select(line => line[..line.IndexOf(',')])
            .ToHashSet(StringComparer.Ordinal);
        var used = tables.AchieveTable.Rows.SelectMany(r => new[] { r.TitleId, r.DescriptionId })
            .Concat(tables.CardTable.Rows.SelectMany(r => new[] { r.TitleId, r.DescriptionId }))
            .Concat(tables.ShopTable.Rows.Select(r => r.TitleId));
        // The missing keys are gathered first, so one failure names them all.
        var missing = used.Where(key => !keys.Contains(key)).ToList();
        Assert.True(missing.Count == 0, "not in the language file: " + string.Join(", ", missing));
    }

    [Fact]
    public void ColumnsAreFoundByNameAndEmptyCellsKeepZero()
    {
        // The columns are out of their usual order, the line ends are mixed and blank lines
        // follow. The first row starts with an empty consume_count, so it reads as type 43, id 3,
        // currency 12 and price 0; the blank lines add no rows.
        var table = Items("consume_count@type@id@consume_type\n@43@3@12\r\n60@41@1@11\n\n");
        Assert.Equal(2, table.TableCount);
        var skip = table.GetItemByItemType(EGameType.ItemSkip)!;
        Assert.Equal((3u, 12u, 0u), (skip.ID, skip.ConsumeType, skip.ConsumeCount));
        Assert.Equal(60u, table[1]!.ConsumeCount);
        Assert.Null(table.GetItemByItemType(EGameType.ItemBomb));
    }

    [Fact]
    public void RepeatedIdAndKindAreFoundByTheirFirstRow()
    {
        var table = Items("id@type@consume_type@consume_count\n1@42@11@40\n1@41@11@70\n2@41@11@90\n");
        // The count includes the repeated row, although looking up id 1 finds just the first one.
        Assert.Equal(3, table.TableCount);
        Assert.Equal(42u, table[1]!.Type);
        Assert.Null(table[9]);
        // The second row with id 1 is reached through its id, which finds the first: kind 41 is priced by row 2.
        Assert.Equal(90u, table.GetItemByItemType(EGameType.ItemChance)!.ConsumeCount);

        // Assigning to a known id replaces the row that the id finds. Row 1 is now of kind 41 and
        // comes before row 2, so the price changes from 90 to 5.
        table[1] = new XItemEntity { ID = 1, Type = 41, ConsumeCount = 5 };
        // Assigning to an id the table does not hold adds nothing, and the lookup below still
        // gives null.
        table[9] = new XItemEntity { ID = 9 };
        Assert.Equal(5u, table.GetItemByItemType(EGameType.ItemChance)!.ConsumeCount);
        Assert.Null(table[9]);
    }

    [Fact]
    public void PowerUpLookupFailsForAKindThatIsNoPowerUp() =>
        Assert.Equal("itemType CurrencyGold is invalid",
            Assert.Throws<XAssertException>(() => Items("id@type\n1@41\n").GetItemByItemType(EGameType.CurrencyGold)).Message);

    /// <summary>
    /// The bad cells are 300, which is beyond a byte, 70000, which is beyond 16 bits, a negative
    /// price and a text in place of a number. They must fail the load rather than be cut down to a
    /// value that fits.
    /// </summary>
    [Theory]
    [InlineData("Table/sys_shop.txt", "id@type@title_id@product_id@is_featured@sort_index\n1@12@t@p@300@1\n", "is_featured")]
    [InlineData("Table/sys_shop.txt", "id@type@title_id@product_id@is_featured@sort_index\n1@12@t@p@1@70000\n", "sort_index")]
    [InlineData("Table/sys_item.txt", "id@type@consume_type@consume_count\n1@41@11@-5\n", "consume_count")]
    [InlineData("Table/sys_level.txt", "id@correct_question_count\nx@1\n", "id")]
    public void CellThatDoesNotFitItsColumnFailsTheLoadNamingTableAndColumn(string file, string text, string column)
    {
        m_state.AddShippedTables();
        // The shipped tables go in first and one is then replaced, so the bad cell is the one
        // thing that can stop the registration.
        m_state.Client.AddResource(file, text);
        var e = Assert.Throws<InvalidDataException>(() => XGame.RegisterModel<XTableModel>());
        Assert.Contains("Table/" + Path.GetFileNameWithoutExtension(file), e.Message);
        Assert.Contains("Column " + column, e.Message);
        // A registration that fails leaves no half-filled model behind to be fetched.
        Assert.Throws<KeyNotFoundException>(() => XGame.GetModel<XTableModel>());
    }

    [Fact]
    public void MissingTableFailsTheRegistration()
    {
        // No tables were added to this host, so loading stops at the achievement table and the
        // message names it.
        var e = Assert.Throws<FileNotFoundException>(() => XGame.RegisterModel<XTableModel>());
        Assert.Contains("Table/sys_achieve", e.Message);
    }
}

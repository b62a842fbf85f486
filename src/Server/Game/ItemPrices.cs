using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>A power-up's row of the item table: its kind and what one use costs.</summary>
public sealed record ItemPrice(uint Id, EGameType Kind, EGameType Currency, uint Count);

/// <summary>
/// The power-up prices, read from the client's item table (id@type@consume_type@consume_count) so the
/// server charges what the client shows. The built-in rows are that table's values, for a server started
/// without the file beside it.
/// </summary>
public sealed class ItemPrices
{
    public const string DefaultFile = "Data/sys_item.txt";

    public const string BuiltIn = "id@type@consume_type@consume_count\n1@41@11@60\n2@42@11@40\n3@43@11@50\n";

    private readonly Dictionary<uint, ItemPrice> m_rows;

    private ItemPrices(Dictionary<uint, ItemPrice> rows) => m_rows = rows;

    public static ItemPrices Default { get; } = Parse(BuiltIn);

    public IEnumerable<ItemPrice> Rows => m_rows.Values;

    public ItemPrice? Find(uint id) => m_rows.GetValueOrDefault(id);

    public ItemPrice? OfKind(EGameType kind) => m_rows.Values.FirstOrDefault(r => r.Kind == kind);

    /// <summary>The table file when it exists, else the built-in rows.</summary>
    public static ItemPrices LoadOrDefault(string path) => File.Exists(path) ? Parse(File.ReadAllText(path), path) : Default;

    public static ItemPrices Parse(string text, string source = "sys_item")
    {
        var lines = text.Replace("\r", "").Split('\n').Where(l => l.Length > 0).ToList();
        if (lines.Count == 0)
            throw new InvalidDataException($"Item table {source} is empty");
        var columns = lines[0].Split('@').ToList();
        int Column(string name) => columns.IndexOf(name) is var i and >= 0
            ? i
            : throw new InvalidDataException($"Item table {source} has no column \"{name}\"");
        int id = Column("id"), type = Column("type"), currency = Column("consume_type"), count = Column("consume_count");
        var rows = new Dictionary<uint, ItemPrice>();
        for (var n = 1; n < lines.Count; n++)
        {
            var f = lines[n].Split('@');
            uint Field(int i) => i < f.Length && uint.TryParse(f[i], out var v)
                ? v
                : throw new InvalidDataException($"Item table {source} line {n + 1}: column {columns[i]} is not a number");
            var row = new ItemPrice(Field(id), (EGameType)Field(type), (EGameType)Field(currency), Field(count));
            if (row.Currency is not (EGameType.CurrencyGold or EGameType.CurrencyDiamond or EGameType.CurrencyLife))
                throw new InvalidDataException($"Item table {source} line {n + 1}: consume_type {(int)row.Currency} is no currency");
            rows[row.Id] = row;
        }
        return new ItemPrices(rows);
    }
}

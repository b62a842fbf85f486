using System.Globalization;

namespace Quiz.Client.Framework;

/// <summary>
/// A data table read from "@"-separated text: one header line of column names, one line per row. Rows
/// are kept in file order and indexed by id (the first row of a repeated id is the one found).
/// </summary>
public abstract class XTable
{
    protected List<XDataEntity> m_tables = new();
    protected Dictionary<uint, XDataEntity>? m_idMap;

    /// <summary>A new, empty row of the table's row class.</summary>
    public virtual XDataEntity? CreateEntity() => null;

    /// <summary>A concrete table loads its text resource and passes it to <see cref="Load(string)"/>.</summary>
    public virtual void Load()
    {
    }

    public virtual void Load(string content) => LoadCSV(content);

    public int TableCount => m_tables.Count;

    public XDataEntity GetEntityByIndex(int index)
    {
        this.Assert(index >= 0 && index < m_tables.Count, "GetEntityByIndex index {0} error", index);
        return m_tables[index];
    }

    /// <summary>
    /// Every CR counts as a line end and empty lines are skipped. A cell that does not convert stops
    /// the load at that row; the id map then stays as it was.
    /// </summary>
    public void LoadCSV(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        m_tables = new List<XDataEntity>();
        var lines = content.Replace('\r', '\n').Split('\n');
        var names = lines[0].Split('@').Where(name => name.Length > 0).ToArray();
        var element = new XCSVElement(names);
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var entity = CreateEntity()
                ?? throw new InvalidOperationException($"{GetType().Name} creates no rows; override CreateEntity.");
            entity.ResetData();
            element.AddValues(lines[i]);
            entity.LoadData(element);
            m_tables.Add(entity);
        }
        RefreshCache();
    }

    public void RefreshCache()
    {
        m_idMap = new Dictionary<uint, XDataEntity>();
        foreach (var entity in m_tables)
            m_idMap.TryAdd(entity.ID, entity);
    }

    /// <summary>The row with that id, or null.</summary>
    public XDataEntity? GetEntityById(uint id) =>
        m_idMap != null && m_idMap.TryGetValue(id, out var entity) ? entity : null;
}

/// <summary>The row base: the id from the column "id".</summary>
public class XDataEntity
{
    protected uint m_id;

    public virtual void ResetData()
    {
    }

    /// <summary>A row class calls the base first, then reads its own columns.</summary>
    public virtual void LoadData(XCSVElement element) => m_id = XCSVHelper.ReadOneTag("id", element, 0u);

    public uint ID
    {
        get => m_id;
        set => m_id = value;
    }
}

/// <summary>The column names and the cells of the current line.</summary>
public sealed class XCSVElement
{
    private readonly string[] m_keys;
    private readonly Dictionary<string, string> m_data = new(StringComparer.Ordinal);

    public XCSVElement() : this(Array.Empty<string>())
    {
    }

    public XCSVElement(string[] keys)
    {
        m_keys = keys;
    }

    /// <summary>Pairs the line's cells with the names by position; the first cell of a repeated name wins.</summary>
    public void AddValues(string line)
    {
        m_data.Clear();
        var parts = line.Split('@');
        for (var i = 0; i < m_keys.Length && i < parts.Length; i++)
            Add(m_keys[i], parts[i]);
    }

    public void Add(string key, string value) => m_data.TryAdd(key, value);

    public string Value(string key) => m_data.TryGetValue(key, out var value) ? value : "";

    public string[] GetKeys() => m_keys.Where(m_data.ContainsKey).Distinct().ToArray();

    public string[] GetValues() => GetKeys().Select(key => m_data[key]).ToArray();
}

/// <summary>Typed cell readers: an empty cell gives the default, a cell that does not convert fails.</summary>
public static class XCSVHelper
{
    private const NumberStyles Whole = NumberStyles.Integer;

    public static string ReadOneTag(string tagName, XCSVElement element, string defaultValue) => element.Value(tagName);

    public static uint ReadOneTag(string tagName, XCSVElement element, uint defaultValue) =>
        Read(tagName, element, defaultValue, text => uint.Parse(text, Whole, CultureInfo.InvariantCulture));

    public static int ReadOneTag(string tagName, XCSVElement element, int defaultValue) =>
        Read(tagName, element, defaultValue, text => int.Parse(text, Whole, CultureInfo.InvariantCulture));

    public static ushort ReadOneTag(string tagName, XCSVElement element, ushort defaultValue) =>
        Read(tagName, element, defaultValue, text => ushort.Parse(text, Whole, CultureInfo.InvariantCulture));

    public static short ReadOneTag(string tagName, XCSVElement element, short defaultValue) =>
        Read(tagName, element, defaultValue, text => short.Parse(text, Whole, CultureInfo.InvariantCulture));

    public static byte ReadOneTag(string tagName, XCSVElement element, byte defaultValue) =>
        Read(tagName, element, defaultValue, text => byte.Parse(text, Whole, CultureInfo.InvariantCulture));

    public static float ReadOneTag(string tagName, XCSVElement element, float defaultValue) =>
        Read(tagName, element, defaultValue,
            text => (float)double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));

    public static bool ReadOneTag(string tagName, XCSVElement element, bool defaultValue) => element.Value(tagName) == "1";

    /// <summary>An enumeration cell: the member's name or number.</summary>
    public static T ReadOneTag<T>(string tagName, XCSVElement element, T defaultValue) where T : struct, Enum =>
        Read(tagName, element, defaultValue, text =>
            Enum.TryParse<T>(text.Trim(), out var value) && (Enum.IsDefined(value) || IsNumber(text))
                ? value
                : throw new FormatException($"Column {tagName}: \"{text}\" is no {typeof(T).Name}"));

    /// <summary>Writes one cell: "" for no content, "1" or "0" for a bool, else the content's text.</summary>
    public static void AddTag(string tagName, object? content, XCSVElement element) =>
        element.Add(tagName, content switch
        {
            null => "",
            bool b => b ? "1" : "0",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => content.ToString() ?? "",
        });

    private static bool IsNumber(string text) => long.TryParse(text, Whole, CultureInfo.InvariantCulture, out _);

    private static T Read<T>(string tagName, XCSVElement element, T defaultValue, Func<string, T> parse)
    {
        var text = element.Value(tagName);
        if (text.Length == 0)
            return defaultValue;
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"Column {tagName}: \"{text}\" is no {typeof(T).Name}", e);
        }
    }
}

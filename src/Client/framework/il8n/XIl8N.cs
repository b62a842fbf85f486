namespace Quiz.Client;

/// <summary>
/// One parsed language file: lines of key, comma, value; "#" lines and empty lines skipped; "\n" in a
/// value is a line break. A line without a comma or a repeated key rejects the whole file.
/// </summary>
public sealed class XIl8N
{
    private readonly Dictionary<string, string> m_map = new(StringComparer.Ordinal);

    public XIl8N(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // A byte-order mark left by an editor is not part of the first key.
        if (content.Length > 0 && content[0] == '\uFEFF')
            content = content[1..];

        using var reader = new StringReader(content);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var comma = line.IndexOf(',');
            this.Assert(comma >= 0, "Parse Il8N error");
            var key = line[..comma];
            this.Assert(!m_map.ContainsKey(key), "Parse Il8N dump key : {0}", key);
            m_map.Add(key, line[(comma + 1)..].Replace("\\n", "\n"));
        }
    }

    /// <summary>The value of the key, or null when the file has none.</summary>
    public string? ValueByKey(string key) => m_map.TryGetValue(key, out var value) ? value : null;

    public int Count => m_map.Count;
}

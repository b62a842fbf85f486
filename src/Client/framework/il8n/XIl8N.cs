namespace Quiz.Client.Framework;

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
        ExpandReferences();
    }

    /// <summary>A value names another key's value as "{@Key}": the game's name lives in one key and every text that says it refers to it.</summary>
    public const string ReferenceOpen = "{@";

    /// <summary>The value of the key, or null when the file has none.</summary>
    public string? ValueByKey(string key) => m_map.TryGetValue(key, out var value) ? value : null;

    public int Count => m_map.Count;

    /// <summary>Every key with its value.</summary>
    public IReadOnlyDictionary<string, string> Entries => m_map;

    // One level deep, at load time, so the values handed to formatting hold plain text only.
    private void ExpandReferences()
    {
        foreach (var key in m_map.Keys.ToList())
        {
            var value = m_map[key];
            var start = value.IndexOf(ReferenceOpen, StringComparison.Ordinal);
            if (start < 0)
                continue;
            var text = new System.Text.StringBuilder();
            var from = 0;
            while (start >= 0)
            {
                var end = value.IndexOf('}', start);
                this.Assert(end > start, "Parse Il8N key {0}: a reference is not closed", key);
                var name = value[(start + ReferenceOpen.Length)..end];
                this.Assert(m_map.TryGetValue(name, out var target) && !target.Contains(ReferenceOpen, StringComparison.Ordinal),
                    "Parse Il8N key {0}: reference to {1}, which is missing or refers on", key, name);
                text.Append(value, from, start - from).Append(target);
                from = end + 1;
                start = value.IndexOf(ReferenceOpen, from, StringComparison.Ordinal);
            }
            m_map[key] = text.Append(value, from, value.Length - from).ToString();
        }
    }
}

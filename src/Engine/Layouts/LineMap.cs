/*
 * Build makes one forward pass over the JSON bytes and records the 1-based line of each property
 * name and array element under its path. A stack holds the open containers, with their paths and
 * next array index, while pending carries the latest property's path to the value after it. A
 * syntax fault ends the pass, and the map keeps what was read before it.
 */
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>Lines of a JSON file by element path ("$.children[1].components[0].m_title"), for fault messages.</summary>
internal sealed class LineMap
{
    private readonly Dictionary<string, int> m_lines = new(StringComparer.Ordinal);

    public static LineMap Build(ReadOnlySpan<byte> json)
    {
        var map = new LineMap();
        var newlines = new List<int>();
        for (int i = 0; i < json.Length; i++)
        {
            if (json[i] == (byte)'\n')
                newlines.Add(i);
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new List<(string Path, bool IsArray, int Index)>();
        string pending = "$";
        try
        {
            while (reader.Read())
            {
                int line = LineOf(newlines, reader.TokenStartIndex);
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pending = stack[^1].Path + "." + reader.GetString();
                        map.m_lines[pending] = line;
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        stack.Add((map.ValuePath(stack, pending, line), reader.TokenType == JsonTokenType.StartArray, 0));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                    default:
                        map.ValuePath(stack, pending, line);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The parser reports syntax faults with their own position.
        }
        return map;
    }

    private string ValuePath(List<(string Path, bool IsArray, int Index)> stack, string pending, int line)
    {
        if (stack.Count == 0)
            return "$";
        var top = stack[^1];
        // A property's value shares the path and line already stored at its name, so nothing is
        // recorded here.
        if (!top.IsArray)
            return pending;
        var p = top.Path + "[" + top.Index + "]";
        // The tuple is a copy, so the raised index must be written back or all elements would get
        // the same path.
        stack[^1] = top with { Index = top.Index + 1 };
        m_lines[p] = line;
        return p;
    }

    private static int LineOf(List<int> newlines, long offset)
    {
        int idx = newlines.BinarySearch((int)offset);
        return (idx < 0 ? ~idx : idx) + 1;
    }

    /// <summary>The line of the element at the path, or of its nearest enclosing element; 0 when unknown.</summary>
    public int LineOf(string path)
    {
        while (path.Length > 0)
        {
            if (m_lines.TryGetValue(path, out var line))
                return line;
            // Drops the last step: "$.a[1].b" is retried as "$.a[1]", then "$.a", then "$", which
            // is never stored and so ends in 0.
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0)
                break;
            path = path[..cut];
        }
        return 0;
    }
}

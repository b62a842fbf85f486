using System.Text.Json;
using System.Text.Json.Nodes;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Platform;

/// <summary>
/// A local record of the calls made to one outside service: each call appended as one JSON line
/// ({"time", "call", and the call's own fields}) to a file of the data folder, so that a person or a test
/// can see what the service was told.
/// </summary>
public sealed class XServiceLog
{
    public const string FolderName = "services";
    private static readonly object s_gate = new();
    private readonly Func<DateTime> m_clock;

    public XServiceLog(string path, Func<DateTime>? clock = null)
    {
        FilePath = path;
        m_clock = clock ?? (() => XGame.Scene?.Time.UtcNow ?? DateTime.UtcNow);
    }

    /// <summary>The record named <paramref name="name"/> (e.g. "analytics") in the data folder's "services" folder.</summary>
    public static XServiceLog InDataFolder(string name) =>
        new(Path.Combine(XGame.RequireScene().Application.PersistentDataPath, FolderName, name + ".jsonl"));

    public string FilePath { get; }

    /// <summary>Appends one line; a record that cannot be written is logged and the game goes on.</summary>
    public void Write(string call, JsonObject? fields = null)
    {
        var line = new JsonObject
        {
            ["time"] = m_clock().ToString("O"),
            ["call"] = call,
        };
        if (fields != null)
        {
            foreach (var (key, value) in fields.ToList())
            {
                fields.Remove(key);
                line[key] = value;
            }
        }

        try
        {
            lock (s_gate)
            {
                DataFiles.CreateFolder(Path.GetDirectoryName(FilePath)!);
                using var file = DataFiles.Append(FilePath);
                file.Write(System.Text.Encoding.UTF8.GetBytes(line.ToJsonString() + "\n"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.Error("service record {0} not written: {1}", Path.GetFileName(FilePath), e.Message);
        }
    }

    /// <summary>Every line written so far, oldest first; none when the file does not exist.</summary>
    public IReadOnlyList<JsonObject> ReadAll()
    {
        lock (s_gate)
        {
            if (!File.Exists(FilePath))
                return Array.Empty<JsonObject>();
            return File.ReadAllLines(FilePath)
                .Where(l => l.Length > 0)
                .Select(l => JsonNode.Parse(l)!.AsObject())
                .ToList();
        }
    }

    /// <summary>A parameter value as JSON: numbers and booleans as themselves, anything else as its text.</summary>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int or uint or long or ulong or short or ushort or byte or sbyte or float or double or decimal =>
            JsonSerializer.SerializeToNode(value),
        Enum e => JsonValue.Create(e.ToString()),
        _ => JsonValue.Create(value.ToString()),
    };
}

using System.Text.Json;

namespace Quiz.Settings;

/// <summary>
/// The values both the client and the stand-in servers must agree on (keys, salt, addresses, service ids).
/// Defaults come from quiz.settings.json beside the assembly; an environment variable QUIZ_&lt;Name&gt;
/// (for example QUIZ_NetKey) overrides a value. Values are never written to logs.
/// </summary>
public sealed class QuizSettings
{
    public const string FileName = "quiz.settings.json";
    public const string EnvironmentPrefix = "QUIZ_";

    private static QuizSettings? s_current;
    private readonly Dictionary<string, string> m_values;

    public QuizSettings(IReadOnlyDictionary<string, string> defaults, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        m_values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            m_values[key] = environment(EnvironmentPrefix + key) ?? value;
    }

    /// <summary>A copy with one value replaced (the environment is not read again).</summary>
    public QuizSettings With(string name, string value)
    {
        var copy = new QuizSettings(m_values, _ => null);
        copy.m_values[name] = value;
        return copy;
    }

    /// <summary>The settings of this process, read once from the file beside the assembly.</summary>
    public static QuizSettings Current => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Replaces the process-wide settings; tests use it to pin values.</summary>
    public static void Use(QuizSettings? settings) => s_current = settings;

    public static QuizSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Settings file {path} is missing; it ships beside the program.", path);
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"Settings file {path} is empty; expected an object of texts.");
        return new QuizSettings(values);
    }

    public string Get(string name) =>
        m_values.TryGetValue(name, out var value)
            ? value
            : throw new KeyNotFoundException($"Setting {name} is not in {FileName}.");

    /// <summary>A value that may be missing from older settings files.</summary>
    public bool TryGet(string name, out string value) => m_values.TryGetValue(name, out value!);

    public int GetInt(string name) =>
        int.TryParse(Get(name), out var value)
            ? value
            : throw new FormatException($"Setting {name} must be a whole number.");

    public string NetKey => Get("NetKey");
    public string SignSalt => Get("SignSalt");
    public string StorageKey => Get("StorageKey");
    public string ConfigHost => Get("ConfigHost");
    public int ConfigPort => GetInt("ConfigPort");
    public int GamePort => GetInt("GamePort");
    public string InviteLinkAddress => Get("InviteLinkAddress");
    public string DownloadAddress => Get("DownloadAddress");
    public string AnalyticsAppId => Get("AnalyticsAppId");
    public string CrashAppIdIOS => Get("CrashAppIdIOS");
    public string CrashAppIdAndroid => Get("CrashAppIdAndroid");
    public string PushAppKey => Get("PushAppKey");
    public string ServerDataFolder => Get("ServerDataFolder");
    public string FontPath => Get("FontPath");

    public override string ToString() => $"QuizSettings({m_values.Count} values)";
}

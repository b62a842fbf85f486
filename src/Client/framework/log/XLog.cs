using System.Globalization;
using Quiz.Client.App;

namespace Quiz.Client.Framework;

/// <summary>
/// The client's one logging facility: four levels as bits of one filter, each line stamped with the
/// time of day and the frame number and handed to the console. All levels start on; the entry
/// component switches them off at start.
/// </summary>
public static class XLog
{
    [Flags]
    public enum LogType
    {
        Debug = 1,
        Info = 2,
        Warn = 4,
        Error = 8,
        All = 15,
    }

    private const int AllOn = (int)LogType.All;
    private static int m_logFilter = AllOn;

    /// <summary>Where lines go; replaced by the engine's console once it is up, or by tests.</summary>
    public static ILogConsole Console { get; set; } = new XStandardLogConsole();


    public static void OpenLog(LogType logType) => m_logFilter |= (int)logType;

    public static void CloseLog(LogType logType) => m_logFilter &= ~(int)logType;

    public static bool IsLog(LogType logType) => ((int)logType & m_logFilter) != 0;

    public static void Debug(string message) => LogImpl(null, LogType.Debug, message, null);
    public static void Info(string message) => LogImpl(null, LogType.Info, message, null);
    public static void Warn(string message) => LogImpl(null, LogType.Warn, message, null);
    public static void Error(string message) => LogImpl(null, LogType.Error, message, null);

    public static void Debug(string key, params object?[] values) => LogImpl(null, LogType.Debug, key, values);
    public static void Info(string key, params object?[] values) => LogImpl(null, LogType.Info, key, values);
    public static void Warn(string key, params object?[] values) => LogImpl(null, LogType.Warn, key, values);
    public static void Error(string key, params object?[] values) => LogImpl(null, LogType.Error, key, values);

    public static void Debug(Quiz.Engine.GameObject? context, string message) => LogImpl(context, LogType.Debug, message, null);
    public static void Info(Quiz.Engine.GameObject? context, string message) => LogImpl(context, LogType.Info, message, null);
    public static void Warn(Quiz.Engine.GameObject? context, string message) => LogImpl(context, LogType.Warn, message, null);
    public static void Error(Quiz.Engine.GameObject? context, string message) => LogImpl(context, LogType.Error, message, null);

    public static void Debug(Quiz.Engine.GameObject? context, string key, params object?[] values) => LogImpl(context, LogType.Debug, key, values);
    public static void Info(Quiz.Engine.GameObject? context, string key, params object?[] values) => LogImpl(context, LogType.Info, key, values);
    public static void Warn(Quiz.Engine.GameObject? context, string key, params object?[] values) => LogImpl(context, LogType.Warn, key, values);
    public static void Error(Quiz.Engine.GameObject? context, string key, params object?[] values) => LogImpl(context, LogType.Error, key, values);

    public static string AddTimeStamp(string msg) =>
        string.Format(CultureInfo.InvariantCulture, "-({0})-[{1}]:{2}",
            (XGame.Scene?.Time.Now ?? DateTime.Now).ToString("HH:mm:ss", CultureInfo.InvariantCulture),
            XGame.Scene?.Time.FrameCount ?? 0, msg);

    /// <summary>The key formatted with the values; the key itself, marked, when they do not fit.</summary>
    public static string ParseMessage(string key, object?[] values) =>
        TryFormat(key, values, out var text) ? text : "<Parse Log Error> : " + key;

    /// <summary>Back to the state of a fresh process: every level on, the standard console.</summary>
    internal static void Reset()
    {
        m_logFilter = AllOn;
        Console = new XStandardLogConsole();
    }

    internal static bool TryFormat(string format, object?[]? values, out string text)
    {
        if (values == null || values.Length == 0)
        {
            text = format;
            return true;
        }
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, values);
            return true;
        }
        catch (Exception)
        {
            // A bad format or a value whose text fails: logging never fails its caller.
            text = format;
            return false;
        }
    }

    private static void LogImpl(object? context, LogType level, string message, object?[]? values)
    {
        if (!IsLog(level))
            return;
        var tag = level switch
        {
            LogType.Debug => "<DEBUG>",
            LogType.Info => "<INFO>",
            LogType.Warn => "<WARN>",
            LogType.Error => "<ERROR>",
            _ => null,
        };
        if (tag == null)
            return;
        // A message whose placeholders do not fit its values is written as it stands.
        TryFormat(message ?? "", values, out var text);
        var line = tag + AddTimeStamp(text) + "\n";
        switch (level)
        {
            case LogType.Warn:
                Console.LogWarning(line, context);
                break;
            case LogType.Error:
                Console.LogError(line, context);
                break;
            default:
                Console.Log(line, context);
                break;
        }
    }
}

/// <summary>A console that keeps the ordinary, warning and error logs apart.</summary>
public interface ILogConsole
{
    void Log(string line, object? context);
    void LogWarning(string line, object? context);
    void LogError(string line, object? context);
}

/// <summary>Ordinary lines to standard output, warnings and errors to standard error.</summary>
public sealed class XStandardLogConsole : ILogConsole
{
    public void Log(string line, object? context) => System.Console.Out.Write(line);
    public void LogWarning(string line, object? context) => System.Console.Error.Write(line);
    public void LogError(string line, object? context) => System.Console.Error.Write(line);
}

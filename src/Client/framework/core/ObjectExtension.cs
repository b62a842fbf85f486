using System.Globalization;

namespace Quiz.Client;

/// <summary>The client's one way of failing: an assertion that aborts the current operation.</summary>
public static class ObjectExtension
{
    public static void Assert(bool condition)
    {
        if (!condition)
            throw new XAssertException("assert is false");
    }

    /// <summary>The message is formatted only when the condition fails.</summary>
    public static void Assert(bool condition, string format, params object?[] args)
    {
        if (!condition)
            throw new XAssertException(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void Assert(this object? self, bool condition) => Assert(condition);

    public static void Assert(this object? self, bool condition, string format, params object?[] args) =>
        Assert(condition, format, args);

    public static void AssertNotNull(this object? value)
    {
        if (value == null)
            throw new XAssertException("object is null");
    }

    public static bool IsNull(this object? self) => self == null;
}

/// <summary>A failed assertion; carries the formatted message.</summary>
public sealed class XAssertException : Exception
{
    public XAssertException(string message) : base(message)
    {
    }
}

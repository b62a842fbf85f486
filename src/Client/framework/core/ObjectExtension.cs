using System.Globalization;

namespace Quiz.Client.Framework;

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

    // One or two typed arguments: nothing is boxed or allocated while the condition holds (lookups run
    // these on every row drawn).
    public static void Assert<T1>(bool condition, string format, T1 arg1)
    {
        if (!condition)
            Assert(false, format, new object?[] { arg1 });
    }

    public static void Assert<T1, T2>(bool condition, string format, T1 arg1, T2 arg2)
    {
        if (!condition)
            Assert(false, format, new object?[] { arg1, arg2 });
    }

    public static void Assert<T1>(this object? self, bool condition, string format, T1 arg1) => Assert(condition, format, arg1);

    public static void Assert<T1, T2>(this object? self, bool condition, string format, T1 arg1, T2 arg2) =>
        Assert(condition, format, arg1, arg2);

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

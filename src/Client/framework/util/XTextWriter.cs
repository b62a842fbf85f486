using System.Globalization;
using System.Text;

namespace Quiz.Client;

/// <summary>
/// A reused buffer that texts are formatted into, so that a label set from it every second allocates nothing
/// (see <see cref="Quiz.Engine.Text.SetContent"/>). A writer given as a format argument writes its characters.
/// </summary>
public sealed class XTextWriter : ISpanFormattable
{
    private char[] m_chars = new char[64];
    private int m_length;

    /// <summary>A writer for the running thread's own use between two calls (not across them).</summary>
    public static XTextWriter Shared => t_shared ??= new XTextWriter();
    [ThreadStatic] private static XTextWriter? t_shared;

    /// <summary>A cleared writer for a method that formats a string and returns it (never held).</summary>
    internal static XTextWriter ForString => (t_forString ??= new XTextWriter()).Clear();
    [ThreadStatic] private static XTextWriter? t_forString;

    public ReadOnlySpan<char> Span => m_chars.AsSpan(0, m_length);
    public int Length => m_length;

    public XTextWriter Clear()
    {
        m_length = 0;
        return this;
    }

    /// <summary>Drops what was written after the first <paramref name="length"/> characters.</summary>
    public XTextWriter Truncate(int length)
    {
        m_length = Math.Clamp(length, 0, m_length);
        return this;
    }

    public XTextWriter Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(m_chars.AsSpan(m_length));
        m_length += text.Length;
        return this;
    }

    /// <summary>Appends a number in the invariant culture with an optional format ("D2" gives at least two digits).</summary>
    public XTextWriter Append<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(m_chars.AsSpan(m_length), out written, format, CultureInfo.InvariantCulture))
            Reserve(m_chars.Length);
        m_length += written;
        return this;
    }

    /// <summary>Appends a composite format with its arguments, as <see cref="string.Format(IFormatProvider, CompositeFormat, object[])"/> would.</summary>
    public XTextWriter AppendFormat<T0, T1>(CompositeFormat format, T0 arg0, T1 arg1)
    {
        int written;
        while (!m_chars.AsSpan(m_length).TryWrite(CultureInfo.InvariantCulture, format, out written, arg0, arg1))
            Reserve(m_chars.Length);
        m_length += written;
        return this;
    }

    public override string ToString() => new(m_chars, 0, m_length);

    string IFormattable.ToString(string? format, IFormatProvider? provider) => ToString();

    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        charsWritten = 0;
        if (!Span.TryCopyTo(destination))
            return false;
        charsWritten = m_length;
        return true;
    }

    private void Reserve(int more)
    {
        if (m_length + more > m_chars.Length)
            Array.Resize(ref m_chars, Math.Max(m_length + more, m_chars.Length * 2));
    }
}

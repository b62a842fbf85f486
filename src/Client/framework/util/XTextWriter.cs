using System.Globalization;
using System.Text;

namespace Quiz.Client.Framework;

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

    /// <summary>Appends a format of "{0}" and "{1}" places (with "{{" and "}}" for braces) filled with the arguments.</summary>
    internal XTextWriter AppendFormat(XTextFormat format, XTextArg arg0, XTextArg arg1)
    {
        foreach (var (literal, index) in format.Segments!)
        {
            Append(literal);
            if (index == 0)
                arg0.WriteTo(this);
            else if (index == 1)
                arg1.WriteTo(this);
        }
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

/// <summary>
/// One argument of a language text: a number, a string or another writer's characters. Not generic, so that
/// nothing is boxed on any path.
/// </summary>
public readonly struct XTextArg
{
    private readonly object? m_text;
    private readonly long m_number;

    private XTextArg(object? text, long number) => (m_text, m_number) = (text, number);

    public static implicit operator XTextArg(int value) => new(null, value);
    public static implicit operator XTextArg(uint value) => new(null, value);
    public static implicit operator XTextArg(string? value) => new(value ?? "", 0);
    public static implicit operator XTextArg(XTextWriter value) => new(value, 0);

    /// <summary>The argument as string.Format gets it, for formats this writer does not take itself.</summary>
    internal object? Boxed => m_text is XTextWriter writer ? writer.ToString() : m_text ?? (object)m_number;

    internal void WriteTo(XTextWriter into)
    {
        switch (m_text)
        {
            case string text:
                into.Append(text);
                break;
            case XTextWriter writer:
                into.Append(writer.Span);
                break;
            default:
                into.Append(m_number);
                break;
        }
    }
}

/// <summary>A language text cut at its argument places once; null segments when it holds more than plain places.</summary>
internal sealed class XTextFormat
{
    public XTextFormat(string format)
    {
        Format = format;
        MinimumArgumentCount = CompositeFormat.Parse(format).MinimumArgumentCount;
        Segments = Split(format);
    }

    public string Format { get; }
    public int MinimumArgumentCount { get; }
    /// <summary>Literal text, then the argument that follows it (-1: none); null when the format has alignments or format strings.</summary>
    public (string Literal, int Index)[]? Segments { get; }

    private static (string, int)[]? Split(string format)
    {
        var segments = new List<(string, int)>();
        var literal = new StringBuilder();
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if ((c == '{' || c == '}') && i + 1 < format.Length && format[i + 1] == c)
            {
                literal.Append(c);
                i++;
            }
            else if (c == '{')
            {
                int close = format.IndexOf('}', i);
                if (close < 0 || !int.TryParse(format.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index > 1)
                    return null;
                segments.Add((literal.ToString(), index));
                literal.Clear();
                i = close;
            }
            else
            {
                literal.Append(c);
            }
        }
        segments.Add((literal.ToString(), -1));
        return segments.ToArray();
    }
}

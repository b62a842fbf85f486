using System.Globalization;

namespace Quiz.Client.Framework;

/// <summary>The view stack's failure: the message is the format filled with its arguments.</summary>
public sealed class XUIException : Exception
{
    public XUIException(string format, params object?[] args)
        : base(args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args))
    {
    }
}

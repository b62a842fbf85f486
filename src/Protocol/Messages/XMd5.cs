using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Com.Quibolet.Message;

/// <summary>The MD5 text both ends form for answer codes and header signs.</summary>
public static class XMd5
{
    /// <summary>The MD5 of a text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The wire's format: the servers check answer codes and header signs in MD5; nothing secret rests on it.")]
    public static string Text(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}

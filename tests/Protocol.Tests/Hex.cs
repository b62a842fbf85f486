namespace Quiz.Protocol.Tests;

/// <summary>Byte sequences written as in the protocol notes: hexadecimal pairs separated by blanks.</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) =>
        hex.Length == 0 ? [] : hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => Convert.ToByte(b, 16)).ToArray();

    public static string Of(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The hex pairs of a text's UTF-8 bytes.</summary>
    public static string Text(string text) => Of(System.Text.Encoding.UTF8.GetBytes(text));
}

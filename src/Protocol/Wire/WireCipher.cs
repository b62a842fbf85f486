using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Quiz.Wire;

/// <summary>
/// The body cipher of both sides of the wire: single DES, CBC, PKCS7. The key is the first 8 characters
/// of the network key string, the vector its characters 25 to 32.
/// </summary>
public sealed class WireCipher : IDisposable
{
    // One cipher object per thread: calls on many connections at once do not queue for one.
    private readonly ThreadLocal<DES> m_des;
    private readonly byte[] m_iv;

    [SuppressMessage("Security", "CA5351", Justification = "The wire's format: the servers encrypt bodies with single DES.")]
    public WireCipher(string netKey)
    {
        if (netKey is null || netKey.Length < 32)
            throw new ArgumentException("The network key string must hold 32 characters.", nameof(netKey));
        var key = Encoding.UTF8.GetBytes(netKey[..8]);
        m_des = new ThreadLocal<DES>(() =>
        {
            var des = DES.Create();
            des.Key = key;
            return des;
        }, trackAllValues: true);
        m_iv = Encoding.UTF8.GetBytes(netKey.Substring(24, 8));
    }

    /// <summary>Always a whole number of blocks, 1 to 8 bytes longer than the plain text.</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> plain) => m_des.Value!.EncryptCbc(plain, m_iv, PaddingMode.PKCS7);

    /// <summary>The plain bytes; a <see cref="CryptographicException"/> when the cipher text is not a valid one.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> cipher) => m_des.Value!.DecryptCbc(cipher, m_iv, PaddingMode.PKCS7);

    /// <summary>The plain bytes, or null when the cipher text is not a valid one.</summary>
    public byte[]? TryDecrypt(ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length == 0 || cipher.Length % 8 != 0)
            return null;
        try
        {
            return Decrypt(cipher);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var des in m_des.Values)
            des.Dispose();
        m_des.Dispose();
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Quiz.Server.Net;

/// <summary>
/// The body cipher shared with the client: single DES, CBC, PKCS7. The key is the first 8 characters
/// of the network key string, the vector its characters 25 to 32.
/// </summary>
public sealed class WireCipher : IDisposable
{
    private readonly DES m_des;
    private readonly byte[] m_iv;

    public WireCipher(string netKey)
    {
        if (netKey is null || netKey.Length < 32)
            throw new ArgumentException("The network key string must hold 32 characters.", nameof(netKey));
        m_des = DES.Create();
        m_des.Key = Encoding.UTF8.GetBytes(netKey[..8]);
        m_iv = Encoding.UTF8.GetBytes(netKey.Substring(24, 8));
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        lock (m_des)
            return m_des.EncryptCbc(plain, m_iv, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes, or null when the cipher text is not a valid one.</summary>
    public byte[]? Decrypt(ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length == 0 || cipher.Length % 8 != 0)
            return null;
        try
        {
            lock (m_des)
                return m_des.DecryptCbc(cipher, m_iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose() => m_des.Dispose();
}

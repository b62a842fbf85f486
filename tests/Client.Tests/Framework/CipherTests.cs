/*
 * Holds the client's two ciphers and its MD5 text to outside references. The wire and storage
 * ciphers must produce the same bytes as OpenSSL under keys read from QuizSettings, and must turn
 * their own output back into the input. Failures of the wire cipher are expected as null results,
 * with one log line that carries no key or body text.
 */
using System.Text;
using Quiz.Settings;

namespace Quiz.Client.Tests.Framework;

public class CipherTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this reset runs before each one.
    /// </summary>
    public CipherTests() => XGame.ResetForTests();

    public static TheoryData<string> Inputs => new() { "", "a", "12345678", "request body of several blocks, 中文 included" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void WireCipherMatchesOpenSslDesCbc(string text)
    {
        var input = Encoding.UTF8.GetBytes(text);
        var keyText = QuizSettings.Current.NetKey;
        // NetKey supplies both parts: characters 0 to 7 are the DES key and 24 to 31 the IV, so it
        // needs at least 32 characters.
        var key = Encoding.UTF8.GetBytes(keyText[..8]);
        var iv = Encoding.UTF8.GetBytes(keyText[24..32]);

        var ours = XUtil.Encrypt(input)!;

        Assert.Equal(OpenSsl.Encrypt("des-cbc", key, iv, input), ours);
        Assert.Equal(0, ours.Length % 8);
        // Padding is added even to full blocks: "a" grows by 7 bytes to 8, "12345678" by 8 to 16.
        Assert.InRange(ours.Length - input.Length, 1, 8);
        Assert.Equal(input, XUtil.Decrypt(ours));
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void StorageCipherMatchesOpenSslAesEcb(string text)
    {
        var input = Encoding.UTF8.GetBytes(text);
        var storage = new XStorageManager();

        var ours = storage.EncryptInByte(input);

        Assert.Equal(OpenSsl.Encrypt("aes-256-ecb", Encoding.UTF8.GetBytes(QuizSettings.Current.StorageKey), null, input), ours);
        Assert.Equal(input, storage.DecryptInByte(ours));
    }

    [Fact]
    public void WireCipherGivesNullOnEveryFailure()
    {
        // Empty input is no failure; it becomes one block of padding.
        Assert.Equal(8, XUtil.Encrypt(Array.Empty<byte>())!.Length);
        Assert.Null(XUtil.Decrypt(new byte[7]));
        Assert.Null(XUtil.Decrypt(null));
        Assert.Null(XUtil.Encrypt(null));
        var tampered = XUtil.Encrypt(Encoding.UTF8.GetBytes("abc"))!;
        // Altering the last byte garbles the final block, so its padding no longer checks out.
        tampered[^1] ^= 0x5A;
        Assert.Null(XUtil.Decrypt(tampered));
    }

    [Fact]
    public void AWireCipherFailureIsLoggedWithoutTheKeyOrTheBytes()
    {
        var log = LogCapture.Install();
        var secret = Encoding.UTF8.GetBytes("secret-body");
        var sealedBody = XUtil.Encrypt(secret)!;
        Assert.Empty(log.Errors);

        // The 11 bytes of "secret-body" seal into 16; cutting one leaves 15, which is no whole
        // number of blocks.
        Assert.Null(XUtil.Decrypt(sealedBody[..^1]));

        var line = Assert.Single(log.Errors);
        Assert.Contains("Decrypt failed on " + (sealedBody.Length - 1) + " bytes", line, StringComparison.Ordinal);
        var key = QuizSettings.Current.NetKey;
        foreach (var leak in new[] { key, key[..8], key[24..32], "secret-body", Convert.ToHexString(sealedBody), Convert.ToBase64String(sealedBody) })
            Assert.DoesNotContain(leak, line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EmptyTextEncryptsToOneBlock()
    {
        var storage = new XStorageManager();
        var text = storage.Encrypt("");
        Assert.Equal(24, text.Length);
        Assert.Equal(16, Convert.FromBase64String(text).Length);
        Assert.Equal("", storage.Decrypt(text));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Md5TextIsUpperCaseHexOfTheUtf8Bytes(string text, string digest) => Assert.Equal(digest, XUtil.MD5Encrypt(text));
}

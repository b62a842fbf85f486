/*
 * Checks XStorageManager against real files in the test host's data folder. Records are saved as
 * XML, encrypted and written as Base64 text; protobuf messages are saved as encrypted bytes
 * without Base64. Failures are logged, not thrown: a damaged record reads as null, a damaged
 * message as an empty one, and a failed write leaves the earlier file in place. Damaged files are
 * written straight to the folder, past the manager, before it reads them.
 */
using System.Text;
using Google.Protobuf.WellKnownTypes;

namespace Quiz.Client.Tests.Framework;

public sealed class StorageTests : IDisposable
{
    private readonly ClientHost m_host = new();
    private readonly XStorageManager m_storage = new();
    private LogCapture m_log => m_host.Log;
    private string m_folder => m_host.DataFolder;

    /// <summary>
    /// The class name becomes the root element of the saved XML, so renaming it breaks the literal
    /// XML in these tests.
    /// </summary>
    public class SampleRecord
    {
        public string GuestId { get; set; } = "";
        public string WechatId { get; set; } = "";
        public uint LastLevel { get; set; }
    }

    public void Dispose() => m_host.Dispose();

    private string PathOf(string name) => Path.Combine(m_folder, name);

    [Fact]
    public void RecordRoundTripsAsBase64OfWholeBlocks()
    {
        // The Chinese text shows that characters outside ASCII survive the round trip.
        var record = new SampleRecord { GuestId = "Android-1", WechatId = "微信", LastLevel = 12 };
        m_storage.Write(record, "SampleRecord", true);

        var content = File.ReadAllText(PathOf("SampleRecord"));
        Assert.DoesNotContain('\n', content);
        Assert.Equal(0, Convert.FromBase64String(content).Length % 16);
        var plain = m_storage.Decrypt(content);
        // The decrypted text keeps a leading byte order mark; the next test shows that reading
        // does not depend on it.
        Assert.StartsWith("\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?><SampleRecord xmlns:xsi=", plain);
        Assert.Contains("<GuestId>Android-1</GuestId>", plain);

        var back = m_storage.Read<SampleRecord>("SampleRecord", true)!;
        Assert.Equal((record.GuestId, record.WechatId, record.LastLevel), (back.GuestId, back.WechatId, back.LastLevel));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void RecordWithoutLeadingMarkStillReads()
    {
        var xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?><SampleRecord><GuestId>g</GuestId></SampleRecord>";
        File.WriteAllText(PathOf("SampleRecord"), m_storage.Encrypt(xml));
        Assert.Equal("g", m_storage.Read<SampleRecord>("SampleRecord", true)!.GuestId);
    }

    /// <summary>
    /// Each entry makes the file content with the test's own storage manager and breaks reading in
    /// a different way: no Base64, a different key, an incomplete block, no XML. The cut to 20
    /// Base64 characters leaves 15 bytes, one short of a 16-byte block.
    /// </summary>
    public static TheoryData<string, Func<XStorageManager, string>> DamagedFiles => new()
    {
        { "not Base64", _ => "%%% not base64 %%%" },
        { "other key", s => { var other = new XStorageManager(); other.EncryptKey = "11112222333344445555666677778888"; return other.Encrypt(XStorageManager.SerializeXml(new SampleRecord { GuestId = "x" })); } },
        { "truncated", s => s.Encrypt(XStorageManager.SerializeXml(new SampleRecord { GuestId = "x" }))[..20] },
        { "not XML", s => s.Encrypt("just text") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedRecordReadsAsAbsentAndLogsTheReadError(string name, Func<XStorageManager, string> content)
    {
        File.WriteAllText(PathOf("SampleRecord"), content(m_storage));

        Assert.True(m_storage.Read<SampleRecord>("SampleRecord", true) == null, name);
        var error = Assert.Single(m_log.Errors);
        Assert.Contains(":Read fileName : SampleRecord error. Because ", error);
    }

    [Fact]
    public void MissingFilesReadAsAbsentOrEmptyWithoutLogAndWithoutWriting()
    {
        Assert.Null(m_storage.Read<SampleRecord>("Nothing", true));
        // A missing record is null but a missing message is an empty object, so a caller cannot
        // tell a missing message from an empty one.
        var message = m_storage.ReadMessage(StringValue.Parser, "NothingEither", true);
        Assert.NotNull(message);
        Assert.Equal("", message.Value);
        Assert.Empty(m_log.All);
        Assert.Empty(Directory.GetFileSystemEntries(m_folder));
    }

    [Fact]
    public void MessageRoundTripsAsRawEncryptedBytes()
    {
        var message = new StringValue { Value = "question in play" };
        m_storage.WriteMessage(message, "LocalGameMessage-7", true);

        var raw = File.ReadAllBytes(PathOf("LocalGameMessage-7"));
        // Comparing with a second encryption works because the same input and key give the same
        // bytes each time.
        Assert.Equal(m_storage.EncryptInByte(Google.Protobuf.MessageExtensions.ToByteArray(message)), raw);
        Assert.Equal(message, m_storage.ReadMessage(StringValue.Parser, "LocalGameMessage-7", true));
    }

    [Fact]
    public void DamagedMessageReadsAsEmpty()
    {
        // Three bytes cannot be a whole 16-byte block, so there is nothing to decrypt.
        File.WriteAllBytes(PathOf("LocalGameMessage-7"), new byte[] { 1, 2, 3 });
        Assert.Equal(new StringValue(), m_storage.ReadMessage(StringValue.Parser, "LocalGameMessage-7", true));
        Assert.Contains(":Read fileName : LocalGameMessage-7 error. Because ", Assert.Single(m_log.Errors));
    }

    [Fact]
    public void SecondSaveLeavesExactlyTheSecondContent()
    {
        // The first content is longer, so leftovers would show if the second save overwrote the
        // file without shortening it.
        m_storage.Write(new SampleRecord { GuestId = "a much longer first guest id" }, "SampleRecord", true);
        m_storage.Write(new SampleRecord { GuestId = "b" }, "SampleRecord", true);

        Assert.Equal("b", m_storage.Read<SampleRecord>("SampleRecord", true)!.GuestId);
        // The folder holds just the record, so no temporary file has stayed behind.
        Assert.Equal(new[] { PathOf("SampleRecord") }, Directory.GetFiles(m_folder));
    }

    [Fact]
    public void FailedWriteKeepsThePreviousFileWholeAndLogs()
    {
        m_storage.Write(new SampleRecord { GuestId = "kept" }, "SampleRecord", true);
        // A directory where the temporary file would go makes the write fail before the swap.
        Directory.CreateDirectory(PathOf("SampleRecord.tmp"));

        m_storage.Write(new SampleRecord { GuestId = "lost" }, "SampleRecord", true);
        m_storage.WriteMessage(new StringValue { Value = "x" }, "SampleRecord", true);

        Assert.Equal("kept", m_storage.Read<SampleRecord>("SampleRecord", true)!.GuestId);
        Assert.Contains(m_log.Errors, line => line.Contains(":Write SampleRecord error, Because "));
        Assert.Contains(m_log.Errors, line => line.Contains(":WriteMessage SampleRecord error, Because "));
    }

    [Fact]
    public void KeyOfAnotherLengthIsRefusedWithoutShowingIt()
    {
        var before = m_storage.EncryptKey;
        // Six characters is not an accepted length; the setter logs an error and keeps the old key
        // instead of throwing.
        m_storage.EncryptKey = "123456";
        Assert.Equal(before, m_storage.EncryptKey);
        var error = Assert.Single(m_log.Errors);
        Assert.DoesNotContain("123456", error);
        // The key in force must not appear either, and this search covers the whole log, not just
        // the errors.
        Assert.DoesNotContain(before, string.Join("", m_log.All));
    }
}

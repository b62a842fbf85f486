/*
 * Checks the two ways the engine produces pictures: rendering an object to a picture or JPEG, and
 * downloading one from a web address. Downloads run against a local HTTP server that can answer
 * well, badly or not at all, and the tests wait for them in real time without stepping the host.
 * Success leaves a picture and its bytes; failure leaves neither, but an error text. The last
 * tests replace the downloader, once through the scene's services and once with a scripted one
 * that answers on demand.
 */
using System.Buffers.Binary;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests.Anim;

public class PictureTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly LoopbackHttp m_http = new();

    public void Dispose()
    {
        m_http.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// Blocks until the download ends, however it ends, so the caller still has to check Error. The
    /// 20 s limit turns a hang into a test failure.
    /// </summary>
    private static PictureDownload Await(PictureDownload d)
    {
        Assert.True(SpinWait.SpinUntil(() => d.IsDone, TimeSpan.FromSeconds(20)), $"{d.Address} did not end");
        return d;
    }

    // Enough of a PNG for the header-only codec: signature and IHDR.
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }

    [Fact]
    public void TheHeadlessCardRendersToAJpegOfTheAskedSize()
    {
        var card = new GameObject("Card", m_host.Canvas);
        var jpeg = card.RenderToJpeg(750, 500, 75);
        Assert.NotNull(jpeg);
        // The size is read back from the JPEG's own header. The last two bytes are the
        // end-of-image marker, which shows that the file was not cut short.
        Assert.True(ImageHeaders.TryReadJpegSize(jpeg, out int w, out int h));
        Assert.Equal((750, 500), (w, h));
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpeg[^2..]);
    }

    /// <summary>
    /// Zero, negative and too large sizes are refused by an exception, before there is any picture.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(9000, 10)]
    public void AnUnreasonableSizeIsRefused(int w, int h)
    {
        var card = new GameObject("Card", m_host.Canvas);
        Assert.Throws<ArgumentOutOfRangeException>(() => card.RenderToPicture(w, h));
    }

    [Fact]
    public void ADownloadedPictureIsDecodedAndItsBytesKept()
    {
        var png = PngHeader(64, 32);
        m_http.Serve("/avatar/1.png", png);
        var d = Await(m_host.Scene.Download(m_http.Url("/avatar/1.png")));
        Assert.Null(d.Error);
        Assert.Equal((64, 32), (d.Picture!.Width, d.Picture.Height));
        // The bytes are kept as they came from the server and are not encoded again from the
        // picture.
        Assert.Equal(png, d.Bytes);
    }

    /// <summary>
    /// Each path leads to one route set up in the test below, except "missing", which has none and
    /// so gives a 404.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "missing", "HTTP 404" },
        { "text", "not a PNG or JPEG" },
        { "claims-too-much", "more than the" },
        { "streams-too-much", "more than the" },
        { "hangs", "no complete answer within" },
        { "huge", "100000 x 10 pixels, more than 4096" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadEndsWithoutAPictureAndSaysWhy(string path, string why)
    {
        // All routes are set up for every case, but only the one under test is asked for. One
        // answer announces 50,000,000 bytes; another gives no size and sends 300,000, so the limit
        // has to hold while reading too. "huge" is a mere 33 bytes and passes that limit, but its
        // header claims a width of 100000.
        m_http.Serve("/text", "<html>hello</html>"u8.ToArray(), type: "text/html");
        m_http.ServeClaiming("/claims-too-much", 50_000_000);
        m_http.ServeUnsized("/streams-too-much", new byte[300_000]);
        m_http.Hang("/hangs");
        m_http.Serve("/huge", PngHeader(100000, 10));
        // A downloader of its own, with a short timeout and a small byte limit, lets the failing
        // cases end quickly.
        using var downloader = new HttpPictureDownloader(new HeaderOnlyPictureCodec(), TimeSpan.FromMilliseconds(400), maxBytes: 100_000);

        var d = Await(downloader.Start(m_http.Url("/" + path)));
        Assert.Null(d.Picture);
        Assert.Null(d.Bytes);
        Assert.Contains(why, d.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("data:image/png;base64,AAAA")]
    public void OnlyWebAddressesAreFetched(string address)
    {
        var d = m_host.Scene.Download(new Uri(address));
        // The scheme is refused inside the call, so the download is already done and nothing has
        // to be awaited.
        Assert.True(d.IsDone);
        Assert.Null(d.Picture);
        Assert.Contains("only http and https", d.Error);
        Assert.Equal(0, m_http.Requests);
    }

    [Fact]
    public void ACancelledDownloadEndsFailed()
    {
        m_http.Hang("/slow");
        var d = m_host.Scene.Download(m_http.Url("/slow"));
        // Waits until the request has reached the server, so that Cancel meets a running download
        // and not one that has yet to start.
        Assert.True(SpinWait.SpinUntil(() => m_http.Requests == 1, TimeSpan.FromSeconds(20)));
        d.Cancel();
        Assert.Equal("cancelled", Await(d).Error);
    }

    [Fact]
    public void TheHostsDownloaderIsUsedWhenGiven()
    {
        var fake = new FakeDownloader();
        // A downloader given in the services takes the place of the scene's own, so this address
        // is never contacted.
        var scene = new Scene(new EngineServices { PictureDownloader = fake, DataFolder = m_host.DataFolder, ReferenceSize = HeadlessHost.DesignSize });
        scene.Download(new Uri("https://example.invalid/a.png"));
        Assert.Equal("https://example.invalid/a.png", Assert.Single(fake.Asked).ToString());
    }

    /// <summary>
    /// Records the addresses and returns downloads that never end.
    /// </summary>
    private sealed class FakeDownloader : IPictureDownloader
    {
        public readonly List<Uri> Asked = new();
        public PictureDownload Start(Uri address)
        {
            Asked.Add(address);
            return new PictureDownload(address);
        }
    }
}

public class ScriptedPictureDownloaderTests
{
    [Fact]
    public void DownloadsEndWhenTheTestAnswersAndTheSceneUsesTheReplacement()
    {
        using var host = new HeadlessHost();
        var fake = new ScriptedPictureDownloader();
        PictureDownloads.Use(host.Scene, fake);
        var a = new Uri("https://pics.example/a.jpg");
        // Two downloads of the same address stay two requests, but one answer for that address
        // ends both.
        var first = host.Scene.Download(a);
        var again = host.Scene.Download(a);
        var other = host.Scene.Download(new Uri("https://pics.example/b.jpg"));
        Assert.Equal(3, fake.Requested.Count);
        Assert.False(first.IsDone);

        Assert.True(fake.Respond(a, SolidJpeg.Encode(12, 10, 0)));
        Assert.Equal((12, 10), (first.Picture!.Width, first.Picture.Height));
        Assert.True(again.IsDone);
        Assert.True(fake.Fail(other.Address));
        Assert.Null(other.Picture);
        // Answered and failed requests both leave the waiting list, so a late answer finds nobody
        // and returns false.
        Assert.Empty(fake.Pending);
        Assert.False(fake.Respond(a, [1, 2, 3])); // nobody waits any more
    }
}

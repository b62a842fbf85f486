/*
 * Checks how a picture asked for by URL is answered from memory, from disk or by a download, and
 * what is left behind afterwards. Load sends the request and records its callback in m_arrived;
 * the loading tests then complete or fail the recorded downloads by hand and step the engine until
 * the effect shows. A download stays pending until the test ends it, so downloads, waiting
 * requests and arrivals can be counted between frames. xUnit builds a new instance for each case,
 * so the client and the list start fresh.
 */
using Quiz.Client.Tests.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Tests.Framework;

public sealed class PictureLoadingTests : IDisposable
{
    private readonly ShippedClient m_client = new();
    /// <summary>
    /// Filled in callback order, not request order. A null Picture is a load that failed, which
    /// differs from no entry at all, where the callback has not run.
    /// </summary>
    private readonly List<(string Url, Picture? Picture)> m_arrived = new();

    public void Dispose() => m_client.Dispose();

    private void Load(string url) => m_client.Resources.LoadTextureWithUrl(url, picture => m_arrived.Add((url, picture)));

    private static string Url(int i) => $"https://pictures.example/avatar/{i}.jpg";

    private string CacheFile(string url) => m_client.Resources.ConvertUrlToPath(url);

    [Fact]
    public void CacheFileIsTheUpperCaseMd5OfTheUrlInTheDataFolder()
    {
        var path = CacheFile("http://a.example/1.jpg");
        Assert.Equal(m_client.Engine.DataFolder, Path.GetDirectoryName(path));
        Assert.Matches("^[0-9A-F]{32}\\.jpg$", Path.GetFileName(path));
        // The name depends on the URL alone, so a later run finds the file again. A different
        // naming rule would leave pictures already on disk unfound.
        Assert.Equal(XUtil.MD5Encrypt("http://a.example/1.jpg") + ".jpg", Path.GetFileName(path));
    }

    [Fact]
    public void AStoppedLoadGivesUpItsDownload()
    {
        var downloads = new Quiz.Engine.Testing.ScriptedPictureDownloader();
        PictureDownloads.Use(m_client.Engine.Scene, downloads);
        // With the factory cleared, the request goes to the downloader installed on the scene,
        // which exposes the cancellation token checked below.
        m_client.Queue.RequestFactory = null;
        Load(Url(1));
        var download = Assert.Single(downloads.Pending);
        Assert.False(download.CancellationToken.IsCancellationRequested);

        m_client.Queue.StopAllRoutines();
        Assert.True(download.CancellationToken.IsCancellationRequested);
        // Two more frames give a late callback time to show. A stopped load must stay silent and
        // not even report null.
        m_client.Engine.Step(2);
        Assert.Empty(m_arrived);
    }

    [Fact]
    public void MemoryAndDiskCopiesAnswerBeforeTheCallReturnsWithoutDownloading()
    {
        // The file is planted without any load, and its width of 40 shows that the picture was
        // read from it.
        File.WriteAllBytes(CacheFile(Url(1)), ShippedClient.Jpeg(40, 20));
        Load(Url(1));
        var fromDisk = Assert.Single(m_arrived).Picture;
        Assert.Equal(40, fromDisk!.Width);
        // A picture read from disk is not queued to be written back.
        Assert.Equal(0, m_client.Queue.WriteCount);

        Load(Url(1));
        // The same instance comes back, so the second answer is from memory and not from decoding
        // the file again.
        Assert.Same(fromDisk, m_arrived[1].Picture);
        Assert.Empty(m_client.Downloads);
    }

    [Fact]
    public void AtMostFiveLoadAtOnceAndTheSixthStartsOnALaterFrameWithItsOwnCallback()
    {
        for (int i = 1; i <= 6; i++)
            Load(Url(i));
        Assert.Equal(Enumerable.Range(1, 5).Select(Url), m_client.Downloads.Select(d => d.Url));
        // Frames alone free no place: until one of the five ends, the sixth request keeps waiting.
        m_client.Engine.Step(3);
        Assert.Equal(5, m_client.Downloads.Count);

        m_client.Download(Url(2)).Complete(ShippedClient.Jpeg());
        m_client.Engine.WaitUntil("sixth download starts", () => m_client.Downloads.Count == 6, 10);
        m_client.Download(Url(6)).Complete(ShippedClient.Jpeg(60, 60));
        m_client.Engine.WaitUntil("sixth picture arrives", () => m_arrived.Any(a => a.Url == Url(6)), 10);
        Assert.Equal(60, m_arrived.Single(a => a.Url == Url(6)).Picture!.Width);
        // Downloads 1, 3, 4 and 5 are still pending, so only the two completed URLs may have
        // called back, in the order they were completed.
        Assert.Equal([Url(2), Url(6)], m_arrived.Select(a => a.Url));
    }

    [Fact]
    public void ASecondRequestWhileWaitingIsServedByTheSameDownload()
    {
        for (int i = 1; i <= 5; i++)
            Load(Url(i));
        Load(Url(6));
        Load(Url(6));
        // URLs 1 to 5 hold all five places, and the two calls for URL 6 share one waiting entry.
        Assert.Equal(1, m_client.Queue.WaitingCount);

        m_client.Download(Url(1)).Complete(ShippedClient.Jpeg());
        m_client.Engine.WaitUntil("sixth download starts", () => m_client.Downloads.Count == 6, 10);
        m_client.Download(Url(6)).Complete(ShippedClient.Jpeg());
        m_client.Engine.WaitUntil("both callers served", () => m_arrived.Count(a => a.Url == Url(6)) == 2, 10);
        // Seven calls made six downloads, and the one for URL 6 served both of its callers.
        Assert.Equal(6, m_client.Downloads.Count);
    }

    [Fact]
    public void ASecondRequestWhileLoadingDownloadsAgainAndTheFirstPictureStays()
    {
        Load(Url(1));
        Load(Url(1));
        // Requests are joined only while they wait. Once a URL is loading, another request for it
        // starts a second download.
        Assert.Equal(2, m_client.Downloads.Count);
        // The later download is finished first; widths 10 and 20 tell which one each callback
        // received.
        m_client.Downloads[1].Complete(ShippedClient.Jpeg(10, 10));
        m_client.Engine.Step(2);
        m_client.Downloads[0].Complete(ShippedClient.Jpeg(20, 20));
        m_client.Engine.Step(2);

        Assert.Equal([10, 20], m_arrived.Select(a => a.Picture!.Width));
        Load(Url(1));
        // Both callers got their own picture, but memory keeps the one that arrived first: the 20
        // wide picture did not replace the 10 wide one.
        Assert.Equal(10, m_arrived[^1].Picture!.Width);
    }

    [Theory]
    [InlineData("error", "connection refused")]
    [InlineData("not a picture", null)]
    public void AFailedDownloadGivesNullLeavesNothingAndIsTriedAgainNextTime(string what, string? error)
    {
        Load(Url(1));
        // A null error picks the case where the download succeeds but its bytes are not a picture.
        // Both cases must end the same way.
        if (error != null)
            m_client.Download(Url(1)).Fail(error);
        else
            m_client.Download(Url(1)).Complete("<html>"u8.ToArray());
        m_client.Engine.WaitUntil("callback", () => m_arrived.Count == 1, 10);
        // Disk writes happen on later frames, so a write queued by mistake needs time to appear
        // before the file is looked for.
        m_client.Engine.Step(3);

        Assert.Null(m_arrived[0].Picture);
        Assert.False(m_client.Resources.IsCachedInMemory(Url(1)), what);
        Assert.False(File.Exists(CacheFile(Url(1))), what);
        Assert.Contains(m_client.Log.All, line => line.Contains("www error : ") && line.Contains(" ur : " + Url(1)));
        Load(Url(1));
        Assert.Equal(2, m_client.Downloads.Count);
    }

    [Fact]
    public void DownloadedPicturesReachTheDiskOneWriteAFrame()
    {
        Load(Url(1));
        Load(Url(2));
        m_client.Download(Url(1)).Complete(ShippedClient.Jpeg(11, 11));
        m_client.Download(Url(2)).Complete(ShippedClient.Jpeg(12, 12));
        m_client.Engine.WaitUntil("both arrive", () => m_arrived.Count == 2, 10);
        // The picture is usable from memory as soon as it arrives, before its file has to exist.
        Assert.True(m_client.Resources.IsCachedInMemory(Url(1)));

        bool Written(int i) => File.Exists(CacheFile(Url(i)));
        m_client.Engine.WaitUntil("first write", () => Written(1) || Written(2), 10);
        // The wait ends on the first frame that shows either file, so finding both here means one
        // frame wrote twice. Which file comes first is left open.
        Assert.False(Written(1) && Written(2), "two writes in one frame");
        m_client.Engine.Step();
        Assert.True(Written(1) && Written(2));
        // The file holds the downloaded bytes unchanged, not a picture encoded again.
        Assert.Equal(ShippedClient.Jpeg(12, 12), File.ReadAllBytes(CacheFile(Url(2))));
        Assert.Empty(Directory.GetFiles(m_client.Engine.DataFolder, "*.tmp"));
    }

    [Fact]
    public void ADiskCopyThatDoesNotDecodeIsDeletedAndDownloadedAgain()
    {
        File.WriteAllBytes(CacheFile(Url(1)), "broken"u8.ToArray());
        Load(Url(1));
        // A broken disk copy is not reported as a failure: the caller hears nothing until the
        // download that replaces it ends.
        Assert.Empty(m_arrived);
        Assert.False(File.Exists(CacheFile(Url(1))));

        m_client.Download(Url(1)).Complete(ShippedClient.Jpeg(30, 30));
        m_client.Engine.WaitUntil("rewritten", () => File.Exists(CacheFile(Url(1))), 10);
        Assert.Equal(30, Assert.Single(m_arrived).Picture!.Width);
    }

    [Theory]
    [InlineData("https://a.example/x.jpg", true)]
    [InlineData("http://a.example/x.jpg", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://a.example/http.jpg", false)]
    [InlineData("javascript:http", false)]
    [InlineData("/0", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreDownloaded(string url, bool downloads)
    {
        // Two refused rows contain "http" further along, so looking for that text anywhere in the
        // address would not pass; the scheme decides.
        Assert.Equal(downloads, XWebRequest.IsWebAddress(url, out _));
        if (!downloads)
        {
            // A refused address gives a request that is already finished and carries an error, so
            // code waiting on it ends without a frame passing.
            using var request = XWebRequest.Get(m_client.Engine.Scene, url);
            Assert.True(request.IsDone);
            Assert.NotEmpty(request.Error);
        }
    }

    [Fact]
    public void SpritesLoadByFolderAndNameWithTheNameFirst()
    {
        // The arguments are name then folder, while the path is folder then name: "12" and "zy/ty"
        // give "zy/ty/12".
        Assert.Equal("zy/ty/12", XResourcesUtils.LoadSpriteWithPath("12", "zy/ty")!.Path);
        Assert.Equal("ts/0", XResourcesUtils.LoadSprite("ts/0")!.Path);
        Assert.Null(XResourcesUtils.LoadSpriteWithPath("missing", "ts"));
    }
}

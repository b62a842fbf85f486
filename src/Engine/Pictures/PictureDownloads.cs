using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Runtime.CompilerServices;

namespace Quiz.Engine;

/// <summary>Fetches pictures from web addresses in the background.</summary>
public interface IPictureDownloader
{
    /// <summary>
    /// Starts fetching <paramref name="address"/>; the frame loop polls the returned download until
    /// <see cref="PictureDownload.IsDone"/>. Never throws: a refused address gives a download already failed.
    /// </summary>
    PictureDownload Start(Uri address);
}

/// <summary>One picture being fetched. Written by the fetching side once, read by the frame loop.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The source has no timer and no one reads its wait handle, so it holds nothing to free; callers drop a download without disposing it.")]
public sealed class PictureDownload
{
    private volatile bool m_done;
    private readonly CancellationTokenSource m_cancel = new();

    /// <summary>A download of <paramref name="address"/> that has not finished.</summary>
    public PictureDownload(Uri address) => Address = address;

    /// <summary>The address fetched.</summary>
    public Uri Address { get; }

    /// <summary>True once it has ended, well or not; <see cref="Picture"/> and <see cref="Error"/> are set before.</summary>
    public bool IsDone => m_done;

    /// <summary>The decoded picture; null until done and when it failed.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>What went wrong, for the log; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Raw bytes received, for callers that keep a copy on disk; null unless it succeeded.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Fires when <see cref="Cancel"/> is called.</summary>
    public CancellationToken CancellationToken => m_cancel.Token;

    /// <summary>Gives up; the download ends as failed unless it already ended.</summary>
    public void Cancel()
    {
        if (!m_done)
            m_cancel.Cancel();
    }

    /// <summary>Ends with a picture (the fetching side calls it once).</summary>
    public void Succeed(Picture picture, byte[] bytes)
    {
        if (m_done)
            return;
        Picture = picture;
        Bytes = bytes;
        m_done = true;
    }

    /// <summary>Ends without a picture (the fetching side calls it once).</summary>
    public void Fail(string error)
    {
        if (m_done)
            return;
        Error = error;
        m_done = true;
    }
}

/// <summary>
/// Downloads over http and https only, within a time limit and a size cap, and decodes with the host's
/// picture codec on the worker (the desktop codec makes the texture when the picture is first drawn).
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    /// <summary>Default time limit for one download, connection included.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    /// <summary>Default largest picture accepted, in bytes.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    /// <summary>Largest side accepted, in pixels: a small file can claim a huge picture that would take gigabytes to unpack.</summary>
    public const int MaxSide = 4096;

    private readonly IPictureCodec m_codec;
    private readonly HttpClient m_client;

    /// <summary>Decodes with <paramref name="codec"/>.</summary>
    public HttpPictureDownloader(IPictureCodec codec, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        m_codec = codec;
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        // The limit is ours (per download, through the token), so the client's own is off.
        m_client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, MaxAutomaticRedirections = 5 })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Time limit of one download.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBytes { get; }

    /// <inheritdoc/>
    public PictureDownload Start(Uri address)
    {
        var download = new PictureDownload(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            download.Fail($"only http and https addresses are fetched, not '{(address.IsAbsoluteUri ? address.Scheme : "relative")}'");
            return download;
        }
        _ = Task.Run(() => Fetch(download));
        return download;
    }

    private async Task Fetch(PictureDownload download)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(download.CancellationToken);
        limit.CancelAfter(Timeout);
        try
        {
            using var response = await m_client.GetAsync(download.Address, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                download.Fail($"HTTP {(int)response.StatusCode} from {download.Address.Host}");
                return;
            }
            if (response.Content.Headers.ContentLength is long length && length > MaxBytes)
            {
                download.Fail($"the picture is {length} bytes, more than the {MaxBytes} accepted");
                return;
            }
            var bytes = await ReadCapped(response.Content, limit.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                download.Fail($"the picture is more than the {MaxBytes} bytes accepted");
                return;
            }
            if ((ImageHeaders.TryReadPngSize(bytes, out int w, out int h) || ImageHeaders.TryReadJpegSize(bytes, out w, out h)) && (w > MaxSide || h > MaxSide))
            {
                download.Fail($"the picture is {w} x {h} pixels, more than {MaxSide} on a side");
                return;
            }
            var picture = m_codec.Decode(bytes);
            if (picture == null)
                download.Fail($"what {download.Address.Host} sent ({bytes.Length} bytes) is not a PNG or JPEG picture");
            else
                download.Succeed(picture, bytes);
        }
        catch (OperationCanceledException)
        {
            download.Fail(download.CancellationToken.IsCancellationRequested ? "cancelled" : $"no complete answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            download.Fail(e.Message);
        }
    }

    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > MaxBytes)
                return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => m_client.Dispose();
}

/// <summary>The picture downloader of a scene: the host's, or an HTTP one over the host's codec.</summary>
public static class PictureDownloads
{
    private static readonly ConditionalWeakTable<Scene, IPictureDownloader> s_defaults = new();
    private static readonly ConditionalWeakTable<Scene, IPictureDownloader> s_replaced = new();

    /// <summary>The downloader that <paramref name="scene"/> uses.</summary>
    public static IPictureDownloader Of(Scene scene) =>
        s_replaced.TryGetValue(scene, out var replaced) ? replaced
        : scene.Services.PictureDownloader ?? s_defaults.GetValue(scene, static s => new HttpPictureDownloader(s.Services.PictureCodec));

    /// <summary>Makes <paramref name="scene"/> download through <paramref name="downloader"/> (tests on a ready-made host).</summary>
    public static void Use(Scene scene, IPictureDownloader downloader) => s_replaced.AddOrUpdate(scene, downloader);

    /// <summary>Starts a download for <paramref name="scene"/>.</summary>
    public static PictureDownload Download(this Scene scene, Uri address) => Of(scene).Start(address);
}

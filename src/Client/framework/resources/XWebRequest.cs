using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// One picture download, polled once a frame from the main thread. The engine's downloader fetches only
/// http and https addresses, with a time-out and a size cap; any other text ends at once with an error.
/// A manual request ends only when told, for downloads fed by other means (tests).
/// </summary>
public sealed class XWebRequest : IDisposable
{
    private readonly PictureDownload? m_download;
    private volatile bool m_isDone;
    private string m_error = "";
    private byte[]? m_bytes;

    private XWebRequest(string url, PictureDownload? download)
    {
        Url = url;
        m_download = download;
    }

    public string Url { get; }

    /// <summary>True once the download has ended, well or badly.</summary>
    public bool IsDone => m_download?.IsDone ?? m_isDone;

    /// <summary>Empty while running and when the download succeeded.</summary>
    public string Error => !IsDone ? "" : m_download != null ? m_download.Error ?? "" : m_error;

    /// <summary>The downloaded bytes, once done without error.</summary>
    public byte[]? Bytes => !IsDone ? null : m_download != null ? m_download.Bytes : m_bytes;

    /// <summary>The picture already decoded by the downloader, when it decodes.</summary>
    public Picture? Picture => IsDone ? m_download?.Picture : null;

    /// <summary>Starts the download of <paramref name="url"/> with the scene's downloader.</summary>
    public static XWebRequest Get(Scene scene, string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            var refused = Manual(url);
            refused.Fail("not an http or https address");
            return refused;
        }
        return new XWebRequest(url, scene.Download(uri!));
    }

    /// <summary>A download that ends only through <see cref="Complete"/> or <see cref="Fail"/>.</summary>
    public static XWebRequest Manual(string url) => new(url, null);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }

    public void Complete(byte[] bytes)
    {
        m_bytes = bytes;
        m_error = "";
        m_isDone = true;
    }

    public void Fail(string error)
    {
        m_bytes = null;
        m_error = string.IsNullOrEmpty(error) ? "failed" : error;
        m_isDone = true;
    }

    /// <summary>Gives up a download still running.</summary>
    public void Dispose() => m_download?.Cancel();
}

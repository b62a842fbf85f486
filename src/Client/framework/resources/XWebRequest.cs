
namespace Quiz.Client;

/// <summary>
/// One picture download, running in the background and polled once a frame from the main thread.
/// Only http and https addresses are fetched, with a time-out and a size cap; anything else ends at once
/// with an error text.
/// </summary>
public class XWebRequest : IDisposable
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient s_client = new() { Timeout = Timeout };

    private readonly CancellationTokenSource m_cancel = new();
    private volatile bool m_isDone;
    private string m_error = "";
    private byte[]? m_bytes;

    public string Url { get; }

    /// <summary>True once the download has ended, well or badly.</summary>
    public bool IsDone => m_isDone;

    /// <summary>Empty when the download succeeded.</summary>
    public string Error => m_isDone ? m_error : "";

    /// <summary>The downloaded bytes, once done without error.</summary>
    public byte[]? Bytes => m_isDone ? m_bytes : null;

    protected XWebRequest(string url) => Url = url;

    /// <summary>Starts the download of <paramref name="url"/>.</summary>
    public static XWebRequest Get(string url)
    {
        var request = new XWebRequest(url);
        if (!IsWebAddress(url, out var uri))
            request.Fail("not an http or https address");
        else
            _ = request.RunAsync(uri!);
        return request;
    }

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

    /// <summary>Ends the download with its bytes (for downloads fed by other means, such as tests).</summary>
    public void Complete(byte[] bytes)
    {
        m_bytes = bytes;
        m_error = "";
        m_isDone = true;
    }

    /// <summary>Ends the download with an error text.</summary>
    public void Fail(string error)
    {
        m_bytes = null;
        m_error = string.IsNullOrEmpty(error) ? "failed" : error;
        m_isDone = true;
    }

    public void Dispose()
    {
        m_cancel.Cancel();
        m_cancel.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A download that ends only when told, through <see cref="Complete"/> or <see cref="Fail"/>.</summary>
    public static XWebRequest Manual(string url) => new(url);

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, m_cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail("HTTP " + (int)response.StatusCode);
                return;
            }
            if (response.Content.Headers.ContentLength is long length && length > MaxBytes)
            {
                Fail("picture larger than " + MaxBytes + " bytes");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(m_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, m_cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBytes)
                {
                    Fail("picture larger than " + MaxBytes + " bytes");
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            Complete(buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            Fail("timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            Fail(e.Message);
        }
    }
}

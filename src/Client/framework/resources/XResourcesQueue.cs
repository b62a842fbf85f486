using System.Collections;
using Quiz.Client.App;
using Quiz.Engine;
using Quiz.Files;

namespace Quiz.Client.Framework;

/// <summary>
/// Loads pictures by URL, at most five at once, from the disk cache or the web, and writes downloaded
/// pictures to the disk cache, one write a frame.
/// </summary>
public class XResourcesQueue : XManager
{
    public const int MaxLoading = 5;
    public const int JpegQuality = 85;

    private sealed class LoadRequest
    {
        public required string Url;
        public Callback<Picture?>? Callback;
    }

    private List<LoadRequest> m_waitQueue = new();
    private List<string> m_loadingQueue = new();
    private Queue<Dictionary<string, Picture>> m_writeQueue = new();

    /// <summary>Starts one download; tests hand in downloads they finish themselves.</summary>
    public Func<string, XWebRequest>? RequestFactory { get; set; }

    public override void Init()
    {
        m_waitQueue = new List<LoadRequest>();
        m_loadingQueue = new List<string>();
        m_writeQueue = new Queue<Dictionary<string, Picture>>();
    }

    public int WaitingCount => m_waitQueue.Count;
    public int LoadingCount => m_loadingQueue.Count;
    public int WriteCount => m_writeQueue.Count;

    /// <summary>
    /// Queues a load and starts it at once when a slot is free. A second request for a URL that is still
    /// waiting joins the first, so both callers get the picture.
    /// </summary>
    public void AddLoad(string url, Callback<Picture?> callback)
    {
        var waiting = m_waitQueue.Find(request => request.Url == url);
        if (waiting != null)
        {
            waiting.Callback += callback;
            return;
        }
        var request = new LoadRequest { Url = url, Callback = callback };
        m_waitQueue.Add(request);
        if (m_loadingQueue.Count < MaxLoading)
            Start(request);
    }

    public void AddWrite(string url, Picture picture) =>
        m_writeQueue.Enqueue(new Dictionary<string, Picture>(StringComparer.Ordinal) { { url, picture } });

    public bool IsCachedInLocal(string url) => File.Exists(ConvertUrlToPath(url));

    public string ConvertUrlToPath(string url) => CachePath(url);

    /// <summary>The disk cache file of a URL: the data folder, the URL's MD5 in upper-case hex, ".jpg".</summary>
    internal static string CachePath(string url) =>
        Path.Combine(XGame.RequireScene().Application.PersistentDataPath, XUtil.MD5Encrypt(url) + ".jpg");

    protected override void Update()
    {
        if (m_loadingQueue.Count < MaxLoading && m_waitQueue.Count > 0)
            Start(m_waitQueue[0]);
        if (m_writeQueue.Count > 0)
        {
            foreach (var (url, picture) in m_writeQueue.Dequeue())
                WriteTexture2DToLocal(url, picture);
        }
    }

    private void Start(LoadRequest request)
    {
        m_loadingQueue.Add(request.Url);
        m_waitQueue.Remove(request);
        StartLoading(request.Url, picture => request.Callback?.Invoke(picture));
    }

    /// <summary>
    /// Reads the disk copy when there is one and it decodes (calling back before returning); a copy that
    /// does not decode is deleted and the picture downloaded again.
    /// </summary>
    protected void StartLoading(string url, Callback<Picture?> callback)
    {
        var path = ConvertUrlToPath(url);
        if (File.Exists(path))
        {
            var local = ReadTexture2DFromLocal(path);
            if (local != null)
            {
                m_loadingQueue.Remove(url);
                callback(local);
                return;
            }
            FileCleanup.TryDelete(path);
        }
        StartRoutine(LoadTextureWithUrlImpl(url, picture =>
        {
            m_loadingQueue.Remove(url);
            callback(picture);
        }));
    }

    protected IEnumerator LoadTextureWithUrlImpl(string url, Callback<Picture?> callback)
    {
#pragma warning disable CA2000 // the analyser does not follow a using in a routine; it runs at the end and when the routine is stopped
        using var www = RequestFactory?.Invoke(url) ?? XWebRequest.Get(Scene, url);
#pragma warning restore CA2000
        while (!www.IsDone)
            yield return null;
        Picture? picture = null;
        var error = www.Error;
        if (error.Length == 0)
        {
            picture = www.Picture ?? (www.Bytes is { } bytes ? Scene.Application.Pictures.Decode(bytes) : null);
            if (picture == null)
                error = "not a picture";
        }
        if (picture == null)
            XLog.Debug("www error : {0} ur : {1}", error, url);
        callback(picture);
    }

    protected Picture? ReadTexture2DFromLocal(string path)
    {
        try
        {
            return Scene.Application.Pictures.Decode(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Encodes the picture as JPEG into a temporary file and renames it over the cache file, so a reader
    /// never sees half a file. A failed write leaves the picture usable from memory.
    /// </summary>
    protected void WriteTexture2DToLocal(string url, Picture picture)
    {
        var path = ConvertUrlToPath(url);
        try
        {
            var bytes = Scene.Application.Pictures.EncodeJpeg(picture, JpegQuality);
            if (bytes == null)
            {
                XLog.Warn("picture cache: cannot encode the picture of {0}", url);
                return;
            }
            DataFiles.CreateFolder(Path.GetDirectoryName(path)!);
            DataFiles.Replace(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.Warn("picture cache: cannot write {0}: {1}", path, e.Message);
        }
    }
}

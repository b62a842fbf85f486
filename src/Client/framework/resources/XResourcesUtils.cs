using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// Packed sprites by folder and name, and pictures by URL through the memory cache, the disk cache and the
/// download queue.
/// </summary>
public class XResourcesUtils : XManager
{
    private Dictionary<string, Picture> m_cached = new(StringComparer.Ordinal);

    public override void Init() => m_cached = new Dictionary<string, Picture>(StringComparer.Ordinal);

    /// <summary>The sprite at a resource path under Sprites, or null.</summary>
    public static Sprite? LoadSprite(string path) => XGame.RequireScene().Resources.LoadSprite(path);

    /// <summary>The sprite folder + "/" + name, or null (name first).</summary>
    public static Sprite? LoadSpriteWithPath(string name, string folder)
    {
        // The joined path is kept, so that rows scrolling into view do not join it again.
        if (!s_paths.TryGetValue((folder, name), out var path))
            path = s_paths.GetOrAdd((folder, name), folder + "/" + name);
        return LoadSprite(path);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Folder, string Name), string> s_paths = new();

    /// <summary>
    /// Calls back with the URL's picture: at once from memory, otherwise through the queue (which may also
    /// call back before returning, from the disk cache). A failed load calls back with null.
    /// </summary>
    public void LoadTextureWithUrl(string url, Callback<Picture?> callback)
    {
        if (m_cached.TryGetValue(url, out var picture))
        {
            callback(picture);
            return;
        }
        Queue.AddLoad(url, texture =>
        {
            AddCached(url, texture);
            callback(texture);
        });
    }

    public bool IsCachedInMemory(string url) => m_cached.ContainsKey(url);

    public bool IsCachedInLocal(string url) => File.Exists(ConvertUrlToPath(url));

    /// <summary>Keeps the first picture of a URL for the run and queues its disk copy when there is none.</summary>
    public void AddCached(string url, Picture? picture)
    {
        if (picture == null || m_cached.ContainsKey(url))
            return;
        m_cached.Add(url, picture);
        if (!IsCachedInLocal(url))
            Queue.AddWrite(url, picture);
    }

    public string ConvertUrlToPath(string url) => XResourcesQueue.CachePath(url);

    private static XResourcesQueue Queue => XGame.RequireManager<XResourcesQueue>();
}

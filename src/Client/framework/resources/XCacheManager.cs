using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>A pool of scene objects; updated every frame by the cache manager.</summary>
public interface ICache
{
    void OnUpdate();
    void OnDestroy();
}

/// <summary>Makes a new pooled item.</summary>
public delegate T CloneDelegate<T>();

/// <summary>A handed-out item and the real time at which it went out.</summary>
public class XCacheData<T>
{
    public T? Data;
    public float TimeStemp;
}

/// <summary>
/// Hands out items, reusing returned ones first; an item goes back to the pool (switched off) once it has
/// been out longer than the pool's time.
/// </summary>
public class XCache<T> : ICache where T : Component
{
    private CloneDelegate<T>? m_clone;
    private Queue<XCacheData<T>>? m_activeQuene = new();
    private Queue<T>? m_inactiveQuene = new();
    private readonly float m_timeDelta;

    public XCache(CloneDelegate<T> clone, float timeDelta)
    {
        m_clone = clone;
        m_timeDelta = timeDelta;
    }

    public int ActiveCount => m_activeQuene?.Count ?? 0;
    public int InactiveCount => m_inactiveQuene?.Count ?? 0;

    public T GetItem()
    {
        var item = m_inactiveQuene is { Count: > 0 } ? m_inactiveQuene.Dequeue() : m_clone!();
        AddActiveItem(item);
        return item;
    }

    public void AddActiveItem(T item)
    {
        m_activeQuene!.Enqueue(new XCacheData<T> { Data = item, TimeStemp = Now });
        item.GameObject.SetActive(true);
    }

    public void OnUpdate()
    {
        if (m_activeQuene == null || m_inactiveQuene == null)
            return;
        var now = Now;
        while (m_activeQuene.Count > 0 && now - m_activeQuene.Peek().TimeStemp > m_timeDelta)
        {
            var item = m_activeQuene.Dequeue().Data!;
            item.GameObject.SetActive(false);
            m_inactiveQuene.Enqueue(item);
        }
    }

    public void OnDestroy()
    {
        m_clone = null;
        m_activeQuene = null;
        m_inactiveQuene = null;
    }

    private static float Now => (float)XGame.RequireScene().Time.RealtimeSinceStartup;
}

/// <summary>The list of object pools, each updated once a frame; nothing in the client creates one.</summary>
public class XCacheManager : XManager
{
    private List<ICache> m_caches = new();

    public override void Init() => m_caches = new List<ICache>();

    public int CacheCount => m_caches.Count;

    public XCache<T> CreateCache<T>(CloneDelegate<T> clone, float seconds) where T : Component
    {
        var cache = new XCache<T>(clone, seconds);
        m_caches.Add(cache);
        return cache;
    }

    public void DestroyCache(ICache cache)
    {
        if (!m_caches.Contains(cache))
        {
            XLog.Error("DestoryCache Error. cache not found!");
            return;
        }
        cache.OnDestroy();
        m_caches.Remove(cache);
    }

    protected override void Update()
    {
        foreach (var cache in m_caches.ToArray())
            cache.OnUpdate();
    }

    protected override void OnDestroy()
    {
        foreach (var cache in m_caches)
            cache.OnDestroy();
        m_caches.Clear();
    }
}

using Quiz.Client.Framework;

namespace Quiz.Client.Widgets;

/// <summary>Counts time while running and ticks with the fraction done; stops, without a tick, once over.</summary>
public class XTimer
{
    private bool m_Tricking;
    private float m_CurTime;
    private float m_TriggerTime;

    public event Action<float>? tick;

    public XTimer(float seconds) => m_TriggerTime = seconds;

    public void Start() => m_Tricking = true;
    public void Stop() => m_Tricking = false;
    public void Continue() => m_Tricking = true;

    public void Restart()
    {
        m_Tricking = true;
        m_CurTime = 0;
    }

    public bool IsRun() => m_Tricking;

    public void ResetTriggerTime(float seconds) => m_TriggerTime = seconds;

    public void Update(float deltaTime)
    {
        if (!m_Tricking)
            return;
        m_CurTime += deltaTime;
        if (m_CurTime > m_TriggerTime)
        {
            m_Tricking = false;
            return;
        }
        tick?.Invoke(m_CurTime / m_TriggerTime);
    }
}

/// <summary>A lazily made single instance of T.</summary>
public class XSingleton<T> where T : class
{
    private static T? m_instance;

    static XSingleton() => XSingletons.Track(Destroy);

    public static T Instance => m_instance ??= Make();

    public static T Create() => m_instance = Make();

    public static void SetInstance(T t) => m_instance = t;

    public static void Destroy() => m_instance = null;

    private static T Make() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}

/// <summary>Every kind of <see cref="XSingleton{T}"/> used so far, so that the test reset forgets all their instances.</summary>
internal static class XSingletons
{
    private static readonly List<Action> s_destroyers = new();

    internal static void Track(Action destroy)
    {
        lock (s_destroyers)
            s_destroyers.Add(destroy);
    }

    internal static void DestroyAll()
    {
        Action[] all;
        lock (s_destroyers)
            all = s_destroyers.ToArray();
        foreach (var destroy in all)
            destroy();
    }
}

public interface IUpdate
{
    void OnUpdate();
}

/// <summary>A per-frame update list; items may add or remove items during a pass.</summary>
public class XUpdateManager : XManager
{
    private List<IUpdate> m_updates = new();
    // The pass walks a copy, reused from frame to frame, so that items may change the list meanwhile.
    private readonly List<IUpdate> m_pass = new();

    public override void Init() => m_updates = new List<IUpdate>();

    public void AddUpdate(IUpdate update)
    {
        if (!m_updates.Contains(update))
            m_updates.Add(update);
    }

    public void RemoveUpdate(IUpdate update) => m_updates.Remove(update);

    protected override void Update()
    {
        m_pass.Clear();
        m_pass.AddRange(m_updates);
        for (int i = 0; i < m_pass.Count; i++)
            m_pass[i].OnUpdate();
        m_pass.Clear();
    }
}

using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>Owns the controller and the registry of managers, which live on the "GameManager" object.</summary>
public class XFacade
{
    protected XController? m_controller;
    protected Dictionary<string, XManager>? m_managerMap;
    protected GameObject? m_gameManager;

    public virtual void InitFramework()
    {
        if (m_controller == null)
        {
            m_controller = new XController();
            m_controller.Init();
        }
        m_managerMap ??= new Dictionary<string, XManager>(StringComparer.Ordinal);
    }

    public virtual void StartUp() => throw new NotImplementedException("Facade need to be implement.");

    public XController Controller => m_controller!;

    /// <summary>The persistent object that carries the managers, created on first use.</summary>
    public GameObject GameManager
    {
        get
        {
            if (m_gameManager == null || m_gameManager.IsDestroyed)
                m_gameManager = new GameObject(XGame.RequireScene(), "GameManager") { KeepOnSceneChange = true };
            return m_gameManager;
        }
    }

    /// <summary>
    /// The manager under T's class name. On its first registration a new component is added to the
    /// "GameManager" object and set up at once; a set-up failure reaches the caller and the manager is
    /// not registered.
    /// </summary>
    public T RegisterManager<T>() where T : XManager, new()
    {
        var key = typeof(T).Name;
        if (!m_managerMap!.TryGetValue(key, out var manager))
        {
            manager = GameManager.AddComponent<T>();
            manager.Init();
            m_managerMap.Add(key, manager);
        }
        return (T)manager;
    }

    /// <summary>The registered manager, or null when there is none or it is not a T.</summary>
    public T? GetManager<T>() where T : XManager =>
        m_managerMap != null && m_managerMap.TryGetValue(TypeName<T>.Value, out var manager) ? manager as T : null;

    public T GetModel<T>() where T : XModel => Controller.GetModel<T>();
}

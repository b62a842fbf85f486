using System.Collections;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>What the view stack calls on a panel.</summary>
public interface IView
{
    void Init();
    void OnEnter(XContext context);
    void OnExit(XContext context);
    void OnPause(XContext context);
    void OnResume(XContext context);
}

/// <summary>
/// The base of every panel's view. Entering shows the panel; leaving hides it after its exit delay,
/// unless it is entered or resumed again first. A view that overrides a stack call calls the base first.
/// </summary>
public abstract class XView : Component, IView
{
    public float m_exitDelta;
    /// <summary>
    /// Set in the layout of a screen that the game returns to (the lobby, a board): opening it while it stands
    /// lower on the stack goes back to it and replaces it there, so such screens never pile up.
    /// </summary>
    public bool m_standsOnce;
    protected bool m_isInit;
    private Routine? m_closeRoutine;

    public bool IsInit => m_isInit;

    protected override void Awake()
    {
        if (!m_isInit)
            Init();
    }

    /// <summary>Runs once: every component of the panel's tree, also beneath children stored inactive, is sent "InitUI".</summary>
    public void Init()
    {
        this.Assert(!m_isInit, "View has Init");
        m_isInit = true;
        GameObject.BroadcastMessage("InitUI", includeInactive: true);
    }

    public virtual void InitUI()
    {
    }

    public virtual void OnEnter(XContext context)
    {
        StopAllRoutines();
        m_closeRoutine = null;
        GameObject.SetActive(true);
        if (!m_isInit)
            Init();
    }

    public virtual void OnExit(XContext context)
    {
        StopAllRoutines();
        m_closeRoutine = StartRoutine(CrontabClose());
    }

    public virtual void OnPause(XContext context)
    {
    }

    /// <summary>A resumed panel stays: a close still pending from an earlier exit is cancelled.</summary>
    public virtual void OnResume(XContext context) => CancelClose();

    /// <summary>Cancels a pending close, so the panel stays visible.</summary>
    public void CancelClose()
    {
        StopRoutine(m_closeRoutine);
        m_closeRoutine = null;
    }

    /// <summary>Draws the panel above every other panel.</summary>
    public void MoveLast() => GameObject.SetAsLastSibling();

    private IEnumerator CrontabClose()
    {
        yield return new WaitForSeconds(m_exitDelta);
        m_closeRoutine = null;
        GameObject.SetActive(false);
    }
}

/// <summary>Registers views placed directly in a scene, hidden until they are pushed.</summary>
public class XUIRegister : Component
{
    public XView[] m_views = Array.Empty<XView>();

    protected override void Awake()
    {
        foreach (var view in m_views)
        {
            view.GameObject.SetActive(false);
            XUIInfo.RegisterInfo(view.GameObject);
        }
    }
}

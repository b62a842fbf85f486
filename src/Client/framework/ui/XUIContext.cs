namespace Quiz.Client.Framework;

/// <summary>
/// The stack of panel contexts. Each pushed context records the previous top under "_LastContext" in
/// its bundle, and <see cref="Back(string)"/> walks these links.
/// </summary>
public class XUIContext
{
    public const string LAST_CONTEXT = "_LastContext";

    private Stack<XContext> m_contextStack = new();
    private XUIManager? m_uiManager;
    private bool m_keptBeneath;

    public void Init(XUIManager uiManager)
    {
        m_contextStack = new Stack<XContext>();
        m_uiManager = uiManager;
    }

    /// <summary>Pauses the top (it stays visible beneath) and enters the new context.</summary>
    public void Push(XContext next)
    {
        XLog.Warn("<UI>Push : {0}", next.Name);
        if (StandsLower(next, includeTop: true))
        {
            PopAndPush(next);
            return;
        }
        if (m_contextStack.Count > 0)
        {
            var top = m_contextStack.Peek();
            View(top).OnPause(top);
            next.Bundle?.SetValue(LAST_CONTEXT, top);
        }
        PushImpl(next);
    }

    /// <summary>Leaves the top and resumes the one beneath.</summary>
    public void Pop()
    {
        XLog.Warn("<UI>Pop");
        m_keptBeneath = false;
        if (m_contextStack.Count > 0)
            PopImpl();
        if (m_contextStack.Count > 0)
            Resume(m_contextStack.Peek());
    }

    /// <summary>Leaves the top and enters the new context; nothing is paused or resumed.</summary>
    public void PopAndPush(XContext next)
    {
        XLog.Warn("<UI>PopAndPush : {0}", next.Name);
        if (StandsLower(next, includeTop: false))
        {
            while (m_contextStack.Peek().Name != next.Name)
                PopImpl();
            m_keptBeneath = false;
        }
        if (m_contextStack.Count > 0)
        {
            var popped = PopImpl();
            next.Bundle?.SetValue(LAST_CONTEXT, popped);
        }
        PushImpl(next);
    }

    /// <summary>
    /// Replaces the named panel with the new context, as <see cref="PopAndPush"/> does when that panel is the
    /// top: panels opened over it since (a profile opened while its reply was on the way) leave with it rather
    /// than stay beneath the new one. Without the named panel on the stack the top is replaced.
    /// </summary>
    public void Replace(string viewName, XContext next)
    {
        LeaveOver(viewName);
        PopAndPush(next);
    }

    /// <summary>Leaves the named panel, and the panels opened over it, and resumes the one beneath; without it on the stack the top is left.</summary>
    public void Close(string viewName)
    {
        LeaveOver(viewName);
        Pop();
    }

    // Leaves every panel above the named one, none of them resumed on the way; nothing when it is not on the stack.
    private void LeaveOver(string viewName)
    {
        if (!IsOpen(viewName))
            return;
        while (m_contextStack.Peek().Name != viewName)
            PopImpl();
    }

    public void PopAll()
    {
        XLog.Warn("<UI>PopAll");
        while (m_contextStack.Count > 0)
            PopImpl();
    }

    public void Back()
    {
        XLog.Warn("<UI>Back");
        if (m_contextStack.Count == 0)
        {
            XLog.Error("<UI>Back failed2");
            return;
        }
        var last = m_contextStack.Peek().Bundle?.GetValue<XContext>(LAST_CONTEXT);
        if (last == null)
        {
            XLog.Error("<UI>Back failed1");
            return;
        }
        Back(last.Name);
    }

    /// <summary>
    /// Follows the back-links from the top, leaving each walked context that is on top, until the named
    /// one: resumed when it is the top by then, else pushed and entered again.
    /// </summary>
    public void Back(string viewName)
    {
        XLog.Warn("<UI>Back To {0}", viewName);
        m_keptBeneath = false;
        if (m_contextStack.Count > 0)
        {
            if (m_contextStack.Peek().Name == viewName)
                return;
            // Links can form a ring when one bundle is pushed twice; a context seen again ends the walk.
            var walked = new HashSet<XContext>(ReferenceEqualityComparer.Instance);
            for (var c = m_contextStack.Peek(); c != null && walked.Add(c); c = c.Bundle?.GetValue<XContext>(LAST_CONTEXT))
            {
                var isTop = m_contextStack.Count > 0 && ReferenceEquals(m_contextStack.Peek(), c);
                if (c.Name == viewName)
                {
                    if (isTop)
                        Resume(c);
                    else
                        PushImpl(c);
                    return;
                }
                if (isTop)
                    PopImpl();
            }
        }
        XLog.Error("<UI>Back to View {0} error", viewName);
    }

    // Whether a panel that stands once is already on the stack (below the top, or anywhere).
    private bool StandsLower(XContext next, bool includeTop)
    {
        if (m_contextStack.Count == 0 || !View(next).m_standsOnce)
            return false;
        return m_contextStack.Skip(includeTop ? 0 : 1).Any(c => c.Name == next.Name);
    }

    public bool IsOpen(string viewName) => m_contextStack.Any(context => context.Name == viewName);

    public XContext? GetPeekContext() => m_contextStack.Count > 0 ? m_contextStack.Peek() : null;

    public XContext? GetPopContext() => m_contextStack.Count > 0 ? m_contextStack.Pop() : null;

    /// <summary>The contexts from the top down.</summary>
    public IReadOnlyList<XContext> Contexts => m_contextStack.ToArray();

    private void PushImpl(XContext context)
    {
        m_contextStack.Push(context);
        var view = View(context);
        view.MoveLast();
        view.OnEnter(context);
    }

    private XContext PopImpl()
    {
        var context = m_contextStack.Pop();
        var view = View(context);
        view.OnExit(context);
        m_uiManager?.ReleaseInputUnder(view);
        // The same panel still standing lower on the stack must not vanish from under the new top.
        if (IsOpen(context.Name))
        {
            view.CancelClose();
            m_keptBeneath = true;
        }
        return context;
    }

    private void Resume(XContext context)
    {
        var view = View(context);
        // A panel kept visible lower on the stack may have been drawn above this one.
        if (m_keptBeneath)
            view.MoveLast();
        m_keptBeneath = false;
        view.OnResume(context);
    }

    private XView View(XContext context) => m_uiManager!.GetView(context.Name);
}

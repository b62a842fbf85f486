using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>Owns the view stack and the created panels, placed under the scene's "Canvas".</summary>
public class XUIManager : XManager
{
    private GameObject? m_root;
    private Dictionary<string, XView> m_viewMap = new(StringComparer.Ordinal);
    private XUIContext? m_uiContext;
    private GameObject? m_eventSystem;
    private readonly Dictionary<Component, XView?> m_inputBlocks = new(ReferenceEqualityComparer.Instance);

    public override void Init()
    {
        XLog.Info("UI Manager Init.");
        var scene = XGame.RequireScene();
        m_eventSystem = scene.Find("EventSystem");
        var canvas = scene.Find("Canvas");
        if (canvas == null)
        {
            XLog.Error("Canvas not find!");
            throw new XUIException("Cavas not find");
        }
        m_root = canvas;
        m_viewMap = new Dictionary<string, XView>(StringComparer.Ordinal);
        m_uiContext = new XUIContext();
        m_uiContext.Init(this);
    }

    /// <summary>The stack itself, for reading its contexts.</summary>
    public XUIContext Context => m_uiContext!;

    public void Push(string viewName) => Push(XContext.Create(viewName));

    public void Push(XContext content) => m_uiContext!.Push(content);

    public void Push(string viewName, XBundle? data)
    {
        this.Assert(data != null, "Push is error by viewName : {0}", viewName);
        Push(XContext.Create(viewName, data));
    }

    public void PopAndPush(string viewName) => PopAndPush(XContext.Create(viewName));

    public void PopAndPush(XContext content) => m_uiContext!.PopAndPush(content);

    public void PopAndPush(string viewName, XBundle? data)
    {
        this.Assert(data != null, "PopAndPush is error by viewName : {0}", viewName);
        PopAndPush(XContext.Create(viewName, data));
    }

    public void Pop() => m_uiContext!.Pop();

    /// <summary>Replaces the named panel (and whatever was opened over it) with the new one; see <see cref="XUIContext.Replace"/>.</summary>
    public void Replace(string viewName, string nextName, XBundle? data = null) =>
        m_uiContext!.Replace(viewName, data == null ? XContext.Create(nextName) : XContext.Create(nextName, data));

    /// <summary>Leaves the named panel (and whatever was opened over it); see <see cref="XUIContext.Close"/>.</summary>
    public void Close(string viewName) => m_uiContext!.Close(viewName);

    public void Back() => m_uiContext!.Back();

    public void Back(string viewName) => m_uiContext!.Back(viewName);

    public void PopAll() => m_uiContext!.PopAll();

    public bool IsOpen(string viewName) => m_uiContext!.IsOpen(viewName);

    /// <summary>Blocks all input by switching the "EventSystem" object off.</summary>
    public void CloseRaycast() => m_eventSystem?.SetActive(false);

    public void OpenRaycast() => m_eventSystem?.SetActive(true);

    /// <summary>
    /// Takes the holder's block on all input, counted with the other holders': the first block switches input
    /// off and the last release switches it back on, so one holder's release cannot unblock another's. A holder
    /// holds one block at the most; the panel it stands under gives it back when it leaves the stack.
    /// </summary>
    public void BlockInput(Component holder)
    {
        if (m_inputBlocks.ContainsKey(holder))
            return;
        m_inputBlocks.Add(holder, holder.GetComponentInParent<XView>());
        if (m_inputBlocks.Count == 1)
            CloseRaycast();
    }

    /// <summary>Gives the holder's block back; nothing when it holds none.</summary>
    public void ReleaseInput(Component holder)
    {
        if (m_inputBlocks.Remove(holder) && m_inputBlocks.Count == 0)
            OpenRaycast();
    }

    public bool HoldsInputBlock(Component holder) => m_inputBlocks.ContainsKey(holder);

    /// <summary>The holders that block input now.</summary>
    public int InputBlocks => m_inputBlocks.Count;

    /// <summary>A panel that leaves the stack gives back every block taken under it, by whatever path it left.</summary>
    internal void ReleaseInputUnder(XView view)
    {
        foreach (var holder in m_inputBlocks.Where(b => ReferenceEquals(b.Value, view)).Select(b => b.Key).ToList())
            ReleaseInput(holder);
    }

    /// <summary>Has the host decode the pictures of a panel not yet made, so that its first frame does not wait for them.</summary>
    public void PrepareAhead(string viewName)
    {
        var info = XUIInfo.GetUIInfo(viewName);
        if (info?.Path == null || info.UIObject != null)
            return;
        var scene = XGame.RequireScene();
        try
        {
            if (scene.Resources.LoadLayout(info.Path) is { } layout)
                scene.PrepareAhead(layout.Sprites(scene));
        }
        catch (LayoutException)
        {
            // Only a head start: a faulty layout is reported when the panel is opened.
        }
    }

    public XView GetView(string viewName)
    {
        var info = XUIInfo.GetUIInfo(viewName);
        if (info == null)
        {
            XLog.Error("Get View Failed. because the {0} not exist info.", viewName);
            throw new XUIException("GetView [{0} failed", viewName);
        }
        return GetView(info);
    }

    /// <summary>The panel's view, created from its layout on first use and kept for the run.</summary>
    public XView GetView(XUIInfo info)
    {
        if (m_viewMap.TryGetValue(info.Name, out var existing))
            return existing;
        if (info.UIObject == null)
            info.Load();
        this.Assert(info.UIObject != null, "UIPath.UIObject == null");
        var uiObject = info.UIObject!;
        if (uiObject.Parent == null)
            uiObject.SetParent(m_root);
        uiObject.Name = info.Name;
        var view = uiObject.GetComponent<XView>()
            ?? throw new XUIException("Instanc view failed. because the {0} view no 'XView' Component", info.Name);
        m_viewMap.Add(info.Name, view);
        return view;
    }
}

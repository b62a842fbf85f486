using System.Diagnostics;
using System.Numerics;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.EndToEnd.Tests.Lobby;

/// <summary>
/// Plays a logged-in headless client the way a player can: it only taps what is drawn on top and catches the
/// pointer, and it lets the client run (against the real servers) until the screen settles.
/// </summary>
internal sealed class ScreenWalker
{
    /// <summary>Game time per frame; the servers answer on loopback within a frame or two.</summary>
    private const float FrameSeconds = 1 / 20f;

    private readonly HeadlessHost m_host;

    public ScreenWalker(HeadlessHost host) => m_host = host;

    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public int Depth => XGame.UIManager.Context.Contexts.Count;
    public string Stack => string.Join(" < ", XGame.UIManager.Context.Contexts.Select(c => c.Name));
    public bool InputOpen => m_host.EventSystem.ActiveSelf;
    public bool Busy => m_host.IsVisible(LoginClient.Overlay);

    /// <summary>Runs frames until the condition holds, or fails naming the step.</summary>
    public void Until(Func<bool> condition, string step, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        m_host.FrameSeconds = FrameSeconds;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{step}: not reached within {seconds} s (stack {Stack}, input {(InputOpen ? "open" : "blocked")}, " +
                    $"drawn: {string.Join(", ", Drawn())})\n" + Why());
            }

            m_host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The panels drawn, bottom first, and whether the busy overlay shows.</summary>
    public IEnumerable<string> Drawn() =>
        m_host.Canvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name).Append(Busy ? "(busy)" : "(not busy)");

    /// <summary>The tap handlers of the panel drawn on top and what a tap at their centre hits, for failure messages.</summary>
    public string Why()
    {
        var lines = new List<string>();
        void Walk(GameObject go)
        {
            if (!go.ActiveInHierarchy)
                return;
            foreach (var c in go.Components)
            {
                if (c is IPointerClickHandler)
                {
                    var centre = go.RectTransform.WorldRect.Center;
                    lines.Add($"{go.Path} {c.GetType().Name} enabled={c.IsActiveAndEnabled} interact={(c as Button)?.IsInteractable} at={centre} hit={m_host.Scene.Input.HitTest(centre)?.Path}");
                }
            }

            foreach (var ch in go.Children)
                Walk(ch);
        }
        Walk(m_host.Canvas.Children.Last(c => c.ActiveSelf));
        return string.Join("\n", lines);
    }

    /// <summary>Runs a few frames, giving the servers a moment for each.</summary>
    public void Run(int frames)
    {
        m_host.FrameSeconds = FrameSeconds;
        for (var i = 0; i < frames; i++)
        {
            m_host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Until input is open, nothing is busy and the top panel has stayed the same for a while.</summary>
    public void Settle(double seconds = 15)
    {
        var last = "";
        var calm = 0;
        Until(() =>
        {
            calm = InputOpen && !Busy && Top == last ? calm + 1 : 0;
            last = Top;
            return calm >= 30;
        }, "the screen settles", seconds);
    }

    /// <summary>Every object a tap would reach now: tap handlers whose centre is not covered by something else.</summary>
    public List<GameObject> Tappable()
    {
        var found = new List<GameObject>();
        var screen = m_host.Scene.ScreenPixels;
        // The phone side's own prompts stand beside the canvas.
        foreach (var root in m_host.Scene.Roots.ToArray())
            Collect(root, found, screen);
        return found;
    }

    private void Collect(GameObject go, List<GameObject> found, Vector2 screen)
    {
        if (!go.ActiveInHierarchy)
            return;
        if (go.Components.Any(c => c is IPointerClickHandler && c.IsActiveAndEnabled && c is not Button { IsInteractable: false }))
        {
            var centre = go.RectTransform.WorldRect.Center;
            if (centre.X > 0 && centre.Y > 0 && centre.X < screen.X && centre.Y < screen.Y && ClickTarget(centre) == go)
                found.Add(go);
        }
        foreach (var child in go.Children)
            Collect(child, found, screen);
    }

    // The object a tap at the point is delivered to: the topmost hit or its nearest ancestor that takes taps.
    private GameObject? ClickTarget(Vector2 point)
    {
        for (var o = m_host.Scene.Input.HitTest(point); o != null; o = o.Parent)
        {
            if (o.Components.Any(c => c is IPointerClickHandler && c.IsActiveAndEnabled))
                return o;
        }

        return null;
    }

    /// <summary>The tappable object on the top panel whose path under the panel ends with the given path.</summary>
    public GameObject? Find(string path)
    {
        var panel = "Canvas/" + Top;
        return Tappable().FirstOrDefault(o =>
        {
            if (!o.Path.StartsWith(panel, StringComparison.Ordinal))
                return false;
            var relative = o.Path.Length == panel.Length ? "" : o.Path[(panel.Length + 1)..];
            return path == "" ? relative == "" : relative == path || relative.EndsWith("/" + path, StringComparison.Ordinal);
        });
    }

    public void Tap(GameObject target)
    {
        m_host.FrameSeconds = FrameSeconds;
        m_host.Pointer.MoveTo(target.RectTransform.WorldRect.Center).Press().Release();
    }

    /// <summary>Taps the named button of the top panel ("type:" followed by text types it) and lets the screen settle.</summary>
    public void TapAndSettle(string path)
    {
        if (path.StartsWith("type:", StringComparison.Ordinal))
        {
            m_host.Scene.Input.TypeText(path["type:".Length..]);
            Run(3);
            return;
        }
        var target = Find(path) ?? throw new InvalidOperationException(
            $"no '{path}' to tap on {Top}; tappable: {string.Join(", ", Tappable().Select(o => o.Path))}");
        Tap(target);
        Settle();
    }
}

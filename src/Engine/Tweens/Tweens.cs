using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quiz.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Rounds alternate: forward, then back to the start value.</summary>
    Yoyo,
}

/// <summary>
/// The running tweens of one scene, advanced once a frame by the scene's step (after routines).
/// Tween states are pooled, so a running tween allocates nothing per frame.
/// Reach it with <see cref="Of"/>; the usual entry points are the extension methods of <see cref="TweenExtensions"/>.
/// </summary>
public sealed class Tweens : IFrameTicker
{
    private static readonly ConditionalWeakTable<Scene, Tweens> s_byScene = new();

    private const double EndSlack = 1e-5;

    private readonly Scene m_scene;
    private readonly List<TweenState> m_running = new();
    private readonly Stack<TweenState> m_pool = new();
    private int m_busy; // while above 0, dead tweens stay in the list (someone is walking it)

    private Tweens(Scene scene)
    {
        m_scene = scene;
        scene.AddTicker(this);
    }

    /// <summary>The tweens of <paramref name="scene"/> (made on first use).</summary>
    public static Tweens Of(Scene scene) => s_byScene.GetValue(scene, static s => new Tweens(s));

    /// <summary>The curve used by tweens that set none (and by <see cref="Ease.Default"/>). Out-quad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of tweens alive (waiting for their delay or running).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in m_running)
            {
                if (t.Alive)
                    n++;
            }

            return n;
        }
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="set"/>.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> set)
    {
        var s = Start(TweenKind.Value, set, null, seconds);
        s.From = new Vector2(from, 0);
        s.To = new Vector2(to, 0);
        s.Captured = true;
        s.Setter = set;
        return s.Handle;
    }

    /// <summary>Calls <paramref name="call"/> once after <paramref name="seconds"/> of frame time.</summary>
    public Tween Delay(float seconds, Action call)
    {
        var s = Start(TweenKind.Value, call, null, seconds);
        s.Captured = true;
        s.OnComplete = call;
        return s.Handle;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (a transform, graphic, group or setter).</summary>
    public int Kill(object target, bool complete = false) => KillMatching(target, null, complete);

    /// <summary>Kills every tween of components on <paramref name="owner"/>.</summary>
    public int KillAll(GameObject owner, bool complete = false) => KillMatching(null, owner, complete);

    private int KillMatching(object? target, GameObject? owner, bool complete)
    {
        int n = 0;
        m_busy++;
        try
        {
            for (int i = 0; i < m_running.Count; i++)
            {
                var s = m_running[i];
                if (!s.Alive)
                    continue;
                if (target != null ? !ReferenceEquals(s.Target, target) : s.Owner != owner)
                    continue;
                Finish(s, complete);
                n++;
            }
        }
        finally
        {
            if (--m_busy == 0)
                Compact();
        }
        return n;
    }

    /// <summary>Whether a tween of <paramref name="target"/> is alive.</summary>
    public bool IsTweening(object target)
    {
        foreach (var s in m_running)
        {
            if (s.Alive && ReferenceEquals(s.Target, target))
                return true;
        }

        return false;
    }

    internal TweenState Start(TweenKind kind, object target, Component? owner, float seconds)
    {
        var s = m_pool.Count > 0 ? m_pool.Pop() : new TweenState();
        s.Runner = this;
        s.Kind = kind;
        s.Target = target;
        s.Component = owner;
        s.Owner = owner?.GameObject;
        s.Duration = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        s.Ease = DefaultEase;
        s.Loops = 1;
        s.LoopType = LoopType.Restart;
        s.Alive = true;
        s.CreatedFrame = m_scene.Time.FrameCount;
        m_running.Add(s);
        return s;
    }

    /// <inheritdoc/>
    void IFrameTicker.Tick(Scene scene, float deltaTime)
    {
        int frame = scene.Time.FrameCount;
        int count = m_running.Count; // tweens started by a completion call begin next frame
        m_busy++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = m_running[i];
                if (!s.Alive || s.CreatedFrame == frame)
                    continue;
                try
                {
                    Advance(s, deltaTime);
                }
                catch (Exception e)
                {
                    Release(s); // a setter that throws would throw every frame
                    scene.Report(e);
                }
            }
        }
        finally
        {
            if (--m_busy == 0)
                Compact();
        }
    }

    private void Advance(TweenState s, double dt)
    {
        if (s.Component is { IsDestroyed: true })
        {
            Release(s); // the target went away: nothing to move, nobody to tell
            return;
        }
        if (s.DelayLeft > 0)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0)
                return;
            dt = -s.DelayLeft;
            s.DelayLeft = 0;
        }
        if (!s.Captured)
            Capture(s);
        s.Elapsed += dt;
        if (s.Duration <= 0)
        {
            // Nothing to spread over time: an endless zero-length tween just holds its end value.
            if (s.Loops < 0)
            {
                Apply(s, s.To);
                return;
            }
            s.Round = s.Loops - 1;
            Finish(s, complete: true);
            return;
        }
        // Frame times are floats: a sum of deltas a hair short of the duration counts as there.
        if (s.Elapsed >= s.Duration - EndSlack)
        {
            long rounds = Math.Max(1, (long)((s.Elapsed + EndSlack) / s.Duration));
            if (s.Loops >= 0 && s.Round + rounds >= s.Loops)
            {
                Finish(s, complete: true);
                return;
            }
            s.Elapsed = Math.Max(0, s.Elapsed - rounds * (double)s.Duration);
            // Endless tweens need only the parity of their round (yoyo direction).
            s.Round = s.Loops < 0 ? (int)((s.Round + rounds) & 1) : s.Round + (int)rounds;
        }
        float f = (float)(s.Elapsed / s.Duration);
        bool back = s.LoopType == LoopType.Yoyo && (s.Round & 1) == 1;
        float e = Easing.Evaluate(s.Ease, back ? 1f - f : f);
        Apply(s, s.From + (s.To - s.From) * e);
    }

    // Ends a tween: with complete, it lands exactly on the value its last round ends on and calls back.
    internal void Finish(TweenState s, bool complete)
    {
        if (!s.Alive)
            return;
        if (!complete)
        {
            Release(s);
            return;
        }
        if (!s.Captured)
            Capture(s);
        if (s.Component is not { IsDestroyed: true })
        {
            int last = s.Loops < 0 ? s.Round : s.Loops - 1;
            bool endsBack = s.LoopType == LoopType.Yoyo && (last & 1) == 1;
            Apply(s, endsBack ? s.From : s.To);
        }
        var call = s.OnComplete;
        Release(s);
        if (call == null)
            return;
        try
        {
            call();
        }
        catch (Exception e) { m_scene.Report(e); }
    }

    private void Release(TweenState s)
    {
        s.Alive = false;
        s.Generation++;
        s.Target = null;
        s.Component = null;
        s.Owner = null;
        s.OnComplete = null;
        s.Setter = null;
        if (m_busy == 0)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_running.Count; r++)
        {
            var s = m_running[r];
            if (s.Alive)
                m_running[w++] = s;
            else
                Recycle(s);
        }
        if (w < m_running.Count)
            m_running.RemoveRange(w, m_running.Count - w);
    }

    private void Recycle(TweenState s)
    {
        s.Round = 0;
        s.Elapsed = 0;
        s.DelayLeft = 0;
        s.Captured = false;
        s.Relative = false;
        s.From = s.To = Vector2.Zero;
        m_pool.Push(s);
    }

    private static void Capture(TweenState s)
    {
        s.Captured = true;
        var from = Read(s);
        s.From = from;
        if (s.Relative)
            s.To = from + s.To;
    }

    private static Vector2 Read(TweenState s) => s.Kind switch
    {
        TweenKind.LocalPosition => ((RectTransform)s.Target!).LocalPosition,
        TweenKind.AnchoredPosition => ((RectTransform)s.Target!).AnchoredPosition,
        TweenKind.Rotation => new Vector2(((RectTransform)s.Target!).LocalRotation, 0),
        TweenKind.Scale => ((RectTransform)s.Target!).LocalScale,
        TweenKind.Size => ((RectTransform)s.Target!).Size,
        TweenKind.GraphicAlpha => new Vector2(((Graphic)s.Target!).Color.A, 0),
        TweenKind.GroupAlpha => new Vector2(((CanvasGroup)s.Target!).Alpha, 0),
        _ => s.From,
    };

    private static void Apply(TweenState s, Vector2 v)
    {
        switch (s.Kind)
        {
            case TweenKind.LocalPosition:
                ((RectTransform)s.Target!).LocalPosition = v;
                break;
            case TweenKind.AnchoredPosition:
                ((RectTransform)s.Target!).AnchoredPosition = v;
                break;
            case TweenKind.Rotation:
                ((RectTransform)s.Target!).LocalRotation = v.X;
                break;
            case TweenKind.Scale:
                ((RectTransform)s.Target!).LocalScale = v;
                break;
            case TweenKind.Size:
                ((RectTransform)s.Target!).Size = v;
                break;
            case TweenKind.GraphicAlpha:
                var g = (Graphic)s.Target!;
                g.Color = g.Color.WithAlpha(v.X);
                break;
            case TweenKind.GroupAlpha:
                ((CanvasGroup)s.Target!).Alpha = v.X;
                break;
            case TweenKind.Value:
                s.Setter?.Invoke(v.X);
                break;
        }
    }
}

internal enum TweenKind
{
    LocalPosition,
    AnchoredPosition,
    Rotation,
    Scale,
    Size,
    GraphicAlpha,
    GroupAlpha,
    Value,
}

internal sealed class TweenState
{
    public Tweens? Runner;
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public object? Target;
    public Component? Component;
    public GameObject? Owner;
    public Vector2 From;
    public Vector2 To;
    public bool Relative;
    public bool Captured;
    public float Duration;
    public double DelayLeft;
    public double Elapsed;
    public int Round;
    public int Loops;
    public LoopType LoopType;
    public Ease Ease;
    public int CreatedFrame;
    public Action? OnComplete;
    public Action<float>? Setter;

    public Tween Handle => new(this, Generation);
}

/// <summary>
/// A handle on a running tween. Settings made on it take effect before its first frame; once the tween has
/// ended the handle goes dead and every call on it does nothing (its state is reused by later tweens).
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? m_state;
    private readonly int m_generation;

    internal Tween(TweenState state, int generation)
    {
        m_state = state;
        m_generation = generation;
    }

    /// <summary>Whether the tween is still waiting or running.</summary>
    public bool IsActive => m_state != null && m_state.Generation == m_generation && m_state.Alive;

    /// <summary>The easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        if (IsActive)
            m_state!.Ease = ease == Ease.Default ? m_state.Runner!.DefaultEase : ease;
        return this;
    }

    /// <summary>Waits this many seconds of frame time before starting (the start value is read then).</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive && float.IsFinite(seconds))
            m_state!.DelayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> rounds (-1: forever, never completing).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (!IsActive)
            return this;
        m_state!.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        m_state.LoopType = type;
        return this;
    }

    /// <summary>Takes the end value as an offset from the value the tween starts at.</summary>
    public Tween SetRelative()
    {
        if (IsActive && !m_state!.Captured)
            m_state.Relative = true;
        return this;
    }

    /// <summary>Called once when the tween completes (not when it is killed without completing).</summary>
    public Tween OnComplete(Action call)
    {
        if (IsActive)
            m_state!.OnComplete = call;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first lands on its end value and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
            m_state!.Runner!.Finish(m_state, complete);
    }
}

/// <summary>Tweens of transforms, graphics and groups.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the pivot, in the parent's space, to <paramref name="local"/>.</summary>
    public static Tween MoveTo(this RectTransform rt, Vector2 local, float seconds) => Make(rt, TweenKind.LocalPosition, rt, local, seconds);

    /// <summary>Moves the anchored position to <paramref name="anchored"/>.</summary>
    public static Tween MoveAnchoredTo(this RectTransform rt, Vector2 anchored, float seconds) => Make(rt, TweenKind.AnchoredPosition, rt, anchored, seconds);

    /// <summary>Turns about Z to the angle <paramref name="degrees"/> (counter-clockwise, no wrapping).</summary>
    public static Tween RotateTo(this RectTransform rt, float degrees, float seconds) => Make(rt, TweenKind.Rotation, rt, new Vector2(degrees, 0), seconds);

    /// <summary>Turns about Z by <paramref name="degrees"/> from the angle it has when the tween starts.</summary>
    public static Tween RotateBy(this RectTransform rt, float degrees, float seconds) =>
        Make(rt, TweenKind.Rotation, rt, new Vector2(degrees, 0), seconds).SetRelative();

    /// <summary>Scales to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this RectTransform rt, Vector2 scale, float seconds) => Make(rt, TweenKind.Scale, rt, scale, seconds);

    /// <summary>Scales both axes to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this RectTransform rt, float scale, float seconds) => rt.ScaleTo(new Vector2(scale), seconds);

    /// <summary>Resizes the rect to <paramref name="size"/>.</summary>
    public static Tween SizeTo(this RectTransform rt, Vector2 size, float seconds) => Make(rt, TweenKind.Size, rt, size, seconds);

    /// <summary>Fades an image or a text to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float seconds) => Make(graphic, TweenKind.GraphicAlpha, graphic, new Vector2(alpha, 0), seconds);

    /// <summary>Fades a group and everything beneath it to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float seconds) => Make(group, TweenKind.GroupAlpha, group, new Vector2(alpha, 0), seconds);

    /// <summary>Kills the tweens of every component on this object.</summary>
    public static int KillTweens(this GameObject go, bool complete = false) => Tweens.Of(go.Scene).KillAll(go, complete);

    private static Tween Make(Component owner, TweenKind kind, object target, Vector2 to, float seconds)
    {
        var s = Tweens.Of(owner.Scene).Start(kind, target, owner, seconds);
        s.To = to;
        return s.Handle;
    }
}

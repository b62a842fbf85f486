using System.Numerics;

namespace Quiz.Engine.Testing;

/// <summary>
/// The test-input helper for screen tests: move a pointer to an object found by path, press, drag,
/// release, and wait until a condition holds within a bounded number of frames. Every action steps
/// one frame so that the scene sees it as the player's input.
/// </summary>
public sealed class TestPointer
{
    private readonly HeadlessHost m_host;

    internal TestPointer(HeadlessHost host) => m_host = host;

    /// <summary>Where the pointer is, in world layout units.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether it is pressed.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Moves to the centre of the object at the path (which must be visible).</summary>
    public TestPointer MoveTo(string path)
    {
        var go = m_host.Get(path);
        if (!go.ActiveInHierarchy)
            throw new InvalidOperationException($"'{path}' is not active, so it cannot be pointed at");
        return MoveTo(go.RectTransform.WorldRect.Center);
    }

    /// <summary>
    /// Moves to the centre of the object at the path and checks that the pointer would reach it there:
    /// the topmost hit must be the object, something inside it or one of its ancestors, not something on top.
    /// </summary>
    public TestPointer AimAt(string path)
    {
        MoveTo(path);
        var target = m_host.Get(path);
        var hit = m_host.Scene.Input.HitTest(Position);
        if (hit == null)
            throw new InvalidOperationException($"pointer at '{path}': nothing there catches the pointer");
        if (!Related(hit, target))
            throw new InvalidOperationException($"pointer at '{path}': '{hit.Path}' lies on top of it");
        return this;
    }

    private static bool Related(GameObject hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o == target)
                return true;
        }

        for (var o = target; o != null; o = o.Parent)
        {
            if (o == hit)
                return true;
        }

        return false;
    }

    /// <summary>Moves to a world point.</summary>
    public TestPointer MoveTo(Vector2 world)
    {
        Position = world;
        m_host.Scene.Input.PointerMove(world);
        m_host.Step();
        return this;
    }

    /// <summary>Presses at the current position.</summary>
    public TestPointer Press()
    {
        if (IsPressed)
            throw new InvalidOperationException("the test pointer is already pressed");
        IsPressed = true;
        m_host.Scene.Input.PointerDown(Position);
        m_host.Step();
        return this;
    }

    /// <summary>Moves by <paramref name="delta"/> in <paramref name="steps"/> equal moves, one frame each.</summary>
    public TestPointer DragBy(Vector2 delta, int steps = 6)
    {
        steps = Math.Max(1, steps);
        var start = Position;
        for (int i = 1; i <= steps; i++)
        {
            Position = start + delta * (i / (float)steps);
            m_host.Scene.Input.PointerMove(Position);
            m_host.Step();
        }
        return this;
    }

    /// <summary>Releases at the current position.</summary>
    public TestPointer Release()
    {
        if (!IsPressed)
            throw new InvalidOperationException("the test pointer is not pressed");
        IsPressed = false;
        m_host.Scene.Input.PointerUp(Position);
        m_host.Step();
        return this;
    }

    /// <summary>Taps the object at the path (failing when something else lies on top of it).</summary>
    public TestPointer Tap(string path) => AimAt(path).Press().Release();

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame); fails with the
    /// step's name when it still does not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public TestPointer WaitUntil(string step, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition())
                return this;
            if (i < maxFrames)
                m_host.Step();
        }
        throw new TimeoutException($"step '{step}': condition not met within {maxFrames} frames");
    }
}

using System.Numerics;

namespace Quiz.Engine;

/// <summary>Told when the mouse wheel turns over the object (or a child without a handler of its own).</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned by <paramref name="delta"/> notches (positive: away from the player, up).</summary>
    void OnScroll(Vector2 position, Vector2 delta);
}

/// <summary>Routes mouse-wheel turns: the host calls <see cref="Send"/> between frames, on the scene's thread.</summary>
public static class Wheel
{
    /// <summary>
    /// Hands a wheel turn at a layout world point to the nearest wheel handler above the topmost hit object.
    /// Returns whether one took it. Nothing is routed while no event system is active.
    /// </summary>
    public static bool Send(Scene scene, Vector2 position, Vector2 delta)
    {
        if (!scene.Input.IsRouting || delta == Vector2.Zero)
            return false;
        for (var o = scene.Input.HitTest(position); o != null; o = o.Parent)
        {
            var comps = o.Components;
            bool taken = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IScrollHandler h || !comps[i].IsActiveAndEnabled)
                    continue;
                taken = true;
                try
                {
                    h.OnScroll(position, delta);
                }
                catch (Exception e) { scene.Report(e); }
            }
            if (taken)
                return true;
        }
        return false;
    }
}

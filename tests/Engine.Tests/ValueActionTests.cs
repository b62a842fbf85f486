/*
 * Checks how a ButtonAction passes a runtime value to a method that it finds by name on its
 * target's components. Small recording components stand at the receiving end and list what reaches
 * them. The cases cover an exact parameter type, a wider one, a receiver replaced between calls,
 * and a name that no component has.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public sealed class ValueActionTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    public sealed class Positions : Component
    {
        public readonly List<Vector2> Seen = new();
        public void OnMoved(Vector2 position) => Seen.Add(position);
    }

    public sealed class AnyValue : Component
    {
        public readonly List<object> Seen = new();
        public void OnMoved(object value) => Seen.Add(value);
    }

    [Fact]
    public void AValueGoesToTheBoundMethodAndFollowsAComponentThatReplacesTheOneDestroyed()
    {
        var target = new GameObject("Target", m_host.Canvas);
        var first = target.AddComponent<Positions>();
        var action = new ButtonAction { Target = target, Method = "OnMoved", Argument = ActionArgument.Value };

        action.InvokeValue(new Vector2(1, 2), "scroll view", target);
        action.InvokeValue(new Vector2(3, 4), "scroll view", target);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], first.Seen);

        first.Destroy();
        m_host.Step();
        // The same action object is used before and after the swap, so whatever it resolved for
        // the first component must not outlive it. The first list staying at two entries proves
        // that the destroyed one is no longer called.
        var second = target.AddComponent<Positions>();
        action.InvokeValue(new Vector2(5, 6), "scroll view", target);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], first.Seen);
        Assert.Equal([new Vector2(5, 6)], second.Seen);
    }

    [Fact]
    public void AMethodTakingAWiderTypeGetsTheValueAndAMissingOneNamesTheSender()
    {
        var target = new GameObject("Target", m_host.Canvas);
        var any = target.AddComponent<AnyValue>();
        new ButtonAction { Target = target, Method = "OnMoved", Argument = ActionArgument.Value }
            .InvokeValue(new Vector2(7, 8), "scroll view", target);
        Assert.Equal([(object)new Vector2(7, 8)], any.Seen);

        var missing = new ButtonAction { Target = target, Method = "OnGone", Argument = ActionArgument.Value };
        // Creating the action with an unknown method raises nothing; the failure comes at the
        // call. Its message joins the sender's description with the path of the object passed
        // along.
        var e = Assert.Throws<InvalidOperationException>(() => missing.InvokeValue(Vector2.Zero, "scroll view", target));
        Assert.Contains("scroll view 'Canvas/Target'", e.Message);
    }
}

/*
 * Pins how the event bus behind XGame delivers events. A send calls the handlers synchronously in
 * the order of registration, passes them one shared XEventParams, and ends at the first exception.
 * Most tests let their handlers write to m_calls, which is new for each test, and compare the
 * resulting sequence.
 */
namespace Quiz.Client.Tests.Framework;

public class EventBusTests
{
    private readonly LogCapture m_log = LogCapture.Install();
    private readonly List<string> m_calls = new();

    private sealed class Listener
    {
        public int Calls;
        public void OnEvent(XEventParams p) => Calls++;
    }

    [Fact]
    public void HandlersRunInOrderOnOneSharedParameterObject()
    {
        XEventParams? first = null, second = null;
        XGame.RegisterEvent("E", p => { first = p; m_calls.Add("H1"); });
        XGame.RegisterEvent("E", p => { second = p; m_calls.Add("H2"); });

        XGame.SendEvent("E", 7, "x");

        Assert.Equal(new[] { "H1", "H2" }, m_calls);
        Assert.Same(first, second);
        Assert.Equal(7, first!.GetArgv<int>(0));
        Assert.Equal("x", first.GetArgv<string>(1));
        // An index past the two arguments reads as the default of the requested type, null or 0,
        // instead of throwing.
        Assert.Null(first.GetArgv<string>(2));
        Assert.Equal(0, first.GetArgv<int>(5));
        Assert.Equal(2, first.GetArgvCount());
        // The 7 is stored as a boxed int, and unboxing needs the exact type, so asking for uint
        // fails.
        Assert.Throws<InvalidCastException>(() => first.GetArgv<uint>(0));
    }

    [Fact]
    public void SameHandlerTwiceIsListedOnceButTwoObjectsAreTwoHandlers()
    {
        // Delegates are equal when target and method match: a.OnEvent registered twice is one
        // handler, while b.OnEvent has another target and counts separately.
        var a = new Listener();
        var b = new Listener();
        XGame.RegisterEvent("E", a.OnEvent);
        XGame.RegisterEvent("E", a.OnEvent);
        XGame.RegisterEvent("E", b.OnEvent);

        XGame.SendEvent("E");

        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);
    }

    [Fact]
    public void HandlerRegisteredDuringASendRunsFromTheNextSend()
    {
        var registered = false;
        XGame.RegisterEvent("E", _ =>
        {
            m_calls.Add("H1");
            if (!registered)
            {
                // The flag limits this to one registration, so the second send shows exactly one
                // H3.
                registered = true;
                XGame.RegisterEvent("E", _ => m_calls.Add("H3"));
            }
        });
        XGame.RegisterEvent("E", _ => m_calls.Add("H2"));

        XGame.SendEvent("E");
        // H3 is already registered by now but did not run, so a send works on the handlers present
        // when it began.
        Assert.Equal(new[] { "H1", "H2" }, m_calls);

        m_calls.Clear();
        XGame.SendEvent("E");
        Assert.Equal(new[] { "H1", "H2", "H3" }, m_calls);
    }

    [Fact]
    public void FailingHandlerStopsTheSendAndReachesTheSender()
    {
        XGame.RegisterEvent("E", _ => throw new XAssertException("boom"));
        XGame.RegisterEvent("E", _ => m_calls.Add("H2"));

        Assert.Equal("boom", Assert.Throws<XAssertException>(() => XGame.SendEvent("E")).Message);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void NestedSendRunsCompletelyBeforeTheHandlerGoesOn()
    {
        // SendEvent returns only after the inner handlers are done, which puts "inner" between the
        // two outer entries.
        XGame.RegisterEvent("Outer", _ => { m_calls.Add("outer start"); XGame.SendEvent("Inner"); m_calls.Add("outer end"); });
        XGame.RegisterEvent("Inner", _ => m_calls.Add("inner"));

        XGame.SendEvent("Outer");

        Assert.Equal(new[] { "outer start", "inner", "outer end" }, m_calls);
    }

    [Fact]
    public void UnknownEventOnlyWarnsAndEmptyListSaysNothing()
    {
        XGame.SendEvent("Nobody");
        Assert.True(m_log.HasWarning("Send event fail, because the Nobody name not find."));

        XEventHandler handler = _ => m_calls.Add("never");
        XGame.RegisterEvent("Emptied", handler);
        // Removing the last handler keeps the name with an empty list, so the next send neither
        // warns nor calls anything.
        XGame.RemoveEvent("Emptied", handler);
        m_log.Warnings.Clear();
        XGame.SendEvent("Emptied");
        Assert.Empty(m_log.All);
        Assert.Empty(m_calls);
        Assert.True(XGame.Controller.ContainsEvent("Emptied"));
    }

    [Fact]
    public void ParametersWithoutAListReadAsEmpty()
    {
        // Created without arguments: reads by index give null or the default, but the count
        // throws.
        var empty = new XEventParams();
        Assert.Null(empty.GetArgv(0));
        Assert.False(empty.GetArgv<bool>(0));
        Assert.ThrowsAny<Exception>(() => empty.GetArgvCount());
    }
}

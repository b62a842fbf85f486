namespace Quiz.Client.Framework;

/// <summary>A handler of a named event. Two handlers are equal when they call one method on one object.</summary>
public delegate void XEventHandler(XEventParams eventParams);

/// <summary>The ordered arguments of one event send.</summary>
public sealed class XEventParams
{
    private readonly object?[]? m_params;

    public XEventParams()
    {
    }

    public XEventParams(object?[] args)
    {
        m_params = (object?[])args.Clone();
    }

    /// <summary>The argument at the index; null past the end or without a list.</summary>
    public object? GetArgv(int index) =>
        m_params != null && index >= 0 && index < m_params.Length ? m_params[index] : null;

    /// <summary>The argument as T: default when empty, a type-mismatch failure when of another kind.</summary>
    public T? GetArgv<T>(int index) => XValueRead.As<T>(GetArgv(index), $"Event argument {index}");

    public int GetArgvCount() =>
        m_params?.Length ?? throw new InvalidOperationException("These event parameters hold no argument list.");
}

/// <summary>The handlers of one event name, in registration order, each listed once.</summary>
public sealed class XEventHandlerList
{
    private readonly List<XEventHandler> m_handlers = new();

    private XEventHandlerList()
    {
    }

    public static XEventHandlerList Create() => new();

    public void Add(XEventHandler handler)
    {
        if (!ContainsHandler(handler))
            m_handlers.Add(handler);
    }

    public void Remove(XEventHandler handler)
    {
        var index = m_handlers.FindIndex(h => h.Equals(handler));
        if (index >= 0)
            m_handlers.RemoveAt(index);
    }

    public bool ContainsHandler(XEventHandler handler) => m_handlers.Exists(h => h.Equals(handler));

    public int Count() => m_handlers.Count;

    /// <summary>
    /// Calls every handler of a snapshot of the list with one shared parameters object; a handler
    /// registered during the send runs from the next send on. A failing handler stops the rest.
    /// </summary>
    public void Send(object?[] message)
    {
        var eventParams = new XEventParams(message);
        foreach (var handler in m_handlers.ToArray())
            handler(eventParams);
    }
}

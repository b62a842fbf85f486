namespace Quiz.Client.Framework;

/// <summary>
/// The registries of command classes and models, and the event bus. Everything is keyed by the class's
/// own name without namespace.
/// </summary>
public class XController : IController
{
    private Dictionary<string, XEventHandlerList> m_eventMap = new(StringComparer.Ordinal);
    private Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    private Dictionary<string, XModel> m_modelMap = new(StringComparer.Ordinal);

    public void Init()
    {
        m_eventMap = new(StringComparer.Ordinal);
        m_commandMap = new(StringComparer.Ordinal);
        m_modelMap = new(StringComparer.Ordinal);
    }

    // Commands

    /// <summary>The first registration of a name wins; a repeated one is ignored silently.</summary>
    public void RegisterCommand<T>() where T : XCommand => RegisterCommand<T>(typeof(T).Name);

    public void RegisterCommand<T>(string commandName) where T : XCommand =>
        m_commandMap.TryAdd(commandName, typeof(T));

    public void RemoveCommand(string commandName) => m_commandMap.Remove(commandName);

    public void RemoveCommand<T>() where T : XCommand => RemoveCommand(typeof(T).Name);

    public bool HasCommand(string commandName) => m_commandMap.ContainsKey(commandName);

    public int CommandCount => m_commandMap.Count;

    public void SendCommand<T>(object?[] body) where T : XCommand =>
        SendCommand(XMessage.CreateMessage(typeof(T).Name, body));

    public void SendCommand(string commandName, object?[] body) =>
        SendCommand(XMessage.CreateMessage(commandName, body));

    /// <summary>Creates a new command object of the registered class and runs it at once.</summary>
    public void SendCommand(XMessage message)
    {
        if (!m_commandMap.TryGetValue(message.Name, out var type))
        {
            XLog.Error("Send command({0}) fail. because the command not find.", message.Name);
            return;
        }
        var command = Activator.CreateInstance(type, nonPublic: true) as XCommand
            ?? throw new InvalidOperationException($"Command class {type.FullName} does not derive from XCommand.");
        command.OnExecute(message);
    }

    // Models

    /// <summary>The model's Init runs before it is stored, so it cannot find itself.</summary>
    public void RegisterModel<T>() where T : XModel
    {
        var name = typeof(T).Name;
        XLog.Info("model name : {0}", name);
        if (m_modelMap.ContainsKey(name))
        {
            XLog.Warn("Register Model Fail.because the {0} has exists.", name);
            return;
        }
        var model = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        model.Init();
        m_modelMap.Add(name, model);
    }

    /// <summary>The registered model; a name never registered is a failure.</summary>
    public T GetModel<T>() where T : XModel
    {
        var name = TypeName<T>.Value;
        if (!m_modelMap.TryGetValue(name, out var model))
            throw new KeyNotFoundException($"Model {name} is not registered.");
        return (model as T)!;
    }

    public int ModelCount => m_modelMap.Count;

    // Events

    public void RegisterEvent(string eventName, XEventHandler handler)
    {
        if (!m_eventMap.TryGetValue(eventName, out var list))
        {
            list = XEventHandlerList.Create();
            m_eventMap.Add(eventName, list);
        }
        list.Add(handler);
    }

    public void SendEvent(string eventName, object?[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!m_eventMap.TryGetValue(eventName, out var list))
        {
            XLog.Warn("Send event fail, because the {0} name not find.", eventName);
            return;
        }
        list.Send(message);
    }

    public void RemoveEvent(string eventName, XEventHandler handler)
    {
        if (m_eventMap.TryGetValue(eventName, out var list))
            list.Remove(handler);
    }

    public bool ContainsEvent(string eventName) => m_eventMap.ContainsKey(eventName);

    public void RemoveAllEvent() => m_eventMap.Clear();
}

/// <summary>A type's name read once: the runtime keeps names in a cache it may drop at a collection and make again.</summary>
internal static class TypeName<T>
{
    public static readonly string Value = typeof(T).Name;
}

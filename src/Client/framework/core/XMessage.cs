namespace Quiz.Client.Framework;

/// <summary>A command's name, an optional type text and its body.</summary>
public class XMessage : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public XMessage(string name) : this(name, null, null)
    {
    }

    public XMessage(string name, object? body) : this(name, body, null)
    {
    }

    public XMessage(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>The body is the single argument when there is exactly one, else the argument list.</summary>
    public static XMessage CreateMessage(string name, object?[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new XMessage(name, body.Length == 1 ? body[0] : body);
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}

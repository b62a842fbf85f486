namespace Quiz.Client.Framework;

/// <summary>A panel's name with its bundle: what the view stack keeps and hands to views.</summary>
public sealed class XContext : IMessage
{
    private XBundle? m_bundle;

    private XContext(string name, XBundle? bundle)
    {
        Name = name;
        m_bundle = bundle;
    }

    public static XContext Create(string name) => new(name, XBundle.Create());

    /// <summary>Shares the given bundle: changes through either holder are seen by both.</summary>
    public static XContext Create(string name, XBundle? bundle) => new(name, bundle);

    public string Name { get; set; }

    public XBundle? Bundle
    {
        get => m_bundle;
        set => m_bundle = value;
    }

    public object? Body => m_bundle;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Context {0}", Name);
}

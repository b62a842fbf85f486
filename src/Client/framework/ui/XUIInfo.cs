namespace Quiz.Client;

/// <summary>The registry of panel names and where their layouts come from.</summary>
public class XUIInfo
{
    private static Dictionary<string, XUIInfo> m_infoMap = new(StringComparer.Ordinal);

    internal static void Reset() => m_infoMap = new Dictionary<string, XUIInfo>(StringComparer.Ordinal);
}

public class XUIManager : XManager
{
}

namespace Quiz.Engine;

/// <summary>
/// An animation controller's parameters: named bool values that the object's own code sets and reads. A
/// parameter never set reads false.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> m_bools = new(StringComparer.Ordinal);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => m_bools[name] = value;

    /// <summary>A bool parameter; false when never set.</summary>
    public bool GetBool(string name) => m_bools.TryGetValue(name, out var value) && value;
}

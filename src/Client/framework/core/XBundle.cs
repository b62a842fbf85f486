namespace Quiz.Client.Framework;

/// <summary>
/// A bag of named values of mixed kinds: the body of most commands and the payload of every screen
/// context. Typed setters replace; <see cref="SetValue{T}"/> only adds. A missing key reads as the
/// kind's default; a value read as another kind fails, except int and enumeration values.
/// </summary>
public sealed class XBundle
{
    private readonly Dictionary<string, object?> m_dataMap = new(StringComparer.Ordinal);

    private XBundle()
    {
    }

    public static XBundle Create() => new();

    public bool ContainsKey(string key) => m_dataMap.ContainsKey(key);

    public void SetInt(string key, int value) => m_dataMap[key] = value;
    public void SetUint(string key, uint value) => m_dataMap[key] = value;
    public void SetFloat(string key, float value) => m_dataMap[key] = value;
    public void SetBool(string key, bool value) => m_dataMap[key] = value;
    public void SetString(string key, string? value) => m_dataMap[key] = value;
    public void SetEnum(string key, Enum value) => m_dataMap[key] = value;
    public void SetBundle(string key, XBundle? value) => m_dataMap[key] = value;

    public void SetCallback(string key, Callback? value)
    {
        ObjectExtension.Assert(value != null, "callback is null");
        m_dataMap[key] = value;
    }

    /// <summary>Stores the value only when the key is absent; a present key keeps its value.</summary>
    public void SetValue<T>(string key, T value) => m_dataMap.TryAdd(key, value);

    public int GetInt(string key) => Read<int>(key);
    public uint GetUint(string key) => Read<uint>(key);
    public float GetFloat(string key) => Read<float>(key);
    public bool GetBool(string key) => Read<bool>(key);
    public string? GetString(string key) => Read<string>(key);
    public XBundle? GetBundle(string key) => Read<XBundle>(key);
    public Callback? GetCalllback(string key) => Read<Callback>(key);

    public T GetEnum<T>(string key)
    {
        ObjectExtension.Assert(typeof(T).IsEnum, "GetEnum Type {0} is error.", typeof(T).Name);
        return Read<T>(key)!;
    }

    public T? GetValue<T>(string key) => Read<T>(key);

    public override string ToString() =>
        "XBundle{" + string.Join(", ", m_dataMap.Select(p => p.Key + "=" + (p.Value ?? "null"))) + "}";

    private T? Read<T>(string key) =>
        m_dataMap.TryGetValue(key, out var value) ? XValueRead.As<T>(value, $"Bundle key {key}") : default;
}

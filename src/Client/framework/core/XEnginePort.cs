namespace Quiz.Client;

/// <summary>The few engine services the framework reads: preferences, text resources, the device language.</summary>
internal static class XEnginePort
{
    public static Func<string, string> GetPreferenceString = _ => "";
    public static Action<string, string> SetPreferenceString = (_, _) => { };
    public static Func<string, string?> LoadText = _ => null;
    public static Func<string> SystemLanguageName = () => "Chinese";
}

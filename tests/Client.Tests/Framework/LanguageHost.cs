namespace Quiz.Client.Tests.Framework;

/// <summary>Serves language files and preferences to the language manager.</summary>
public sealed class LanguageHost
{
    public Dictionary<string, string> Files { get; } = new();
    public Dictionary<string, string> Preferences { get; } = new();
    public int Loads { get; private set; }

    public XIl8NManager ChineseManager()
    {
        var manager = new XIl8NManager();
        manager.Init();
        return Configure(manager);
    }

    /// <summary>Chinese as default and only language, files and preferences served from here.</summary>
    public XIl8NManager Configure(XIl8NManager manager)
    {
        XEnginePort.LoadText = path =>
        {
            Loads++;
            return Files.TryGetValue(path, out var text) ? text : null;
        };
        XEnginePort.GetPreferenceString = key => Preferences.TryGetValue(key, out var value) ? value : "";
        XEnginePort.SystemLanguageName = () => "English";
        manager.DefaultLanguage = ELanguage.Chinese;
        manager.AddSupport(ELanguage.Chinese);
        return manager;
    }
}

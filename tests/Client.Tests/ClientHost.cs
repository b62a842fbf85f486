using Quiz.Engine.Testing;

namespace Quiz.Client.Tests;

/// <summary>
/// A fresh client process for one test: the framework's process-wide state reset, a headless engine
/// scene over a temporary resource folder, and the log captured.
/// </summary>
public sealed class ClientHost : IDisposable
{
    private readonly string m_resources = Directory.CreateTempSubdirectory("quiz-resources-").FullName;

    public ClientHost()
    {
        Log = LogCapture.Install();
        Engine = new HeadlessHost(m_resources);
        XGame.Scene = Engine.Scene;
    }

    public HeadlessHost Engine { get; }
    public LogCapture Log { get; }
    public string DataFolder => Engine.DataFolder;

    /// <summary>Writes a resource file, for example ("il8n/Chinese.txt", text).</summary>
    public void AddResource(string relativePath, string content)
    {
        var path = Path.Combine(m_resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Chinese as default and only language, as the start-up sets it.</summary>
    public XIl8NManager Language(string file)
    {
        AddResource("il8n/Chinese.txt", file);
        var manager = XGame.Facade.RegisterManager<XIl8NManager>();
        manager.DefaultLanguage = ELanguage.Chinese;
        manager.AddSupport(ELanguage.Chinese);
        return manager;
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        Engine.Dispose();
        Directory.Delete(m_resources, recursive: true);
    }
}

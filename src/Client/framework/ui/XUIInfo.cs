using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>A panel's name and where its layout comes from; the process-wide registry of panels.</summary>
public class XUIInfo
{
    private static Dictionary<string, XUIInfo> m_infoMap = new(StringComparer.Ordinal);

    public string? Path { get; set; }
    public string Name { get; set; } = "";
    public GameObject? UIObject { get; set; }

    /// <summary>Registers a layout path under the text after its last "/"; the first entry of a name stays.</summary>
    public static void RegisterInfo(string uiPath)
    {
        var slash = uiPath.LastIndexOf('/');
        var info = new XUIInfo { Path = uiPath, Name = slash >= 0 ? uiPath[(slash + 1)..] : uiPath };
        if (!m_infoMap.TryAdd(info.Name, info))
            XLog.Error("Register UI Info Failed. because the {0} name has exist.", info.Name);
    }

    /// <summary>Registers a view placed in the scene under its object's name.</summary>
    public static void RegisterInfo(GameObject uiObject)
    {
        var info = new XUIInfo { Name = uiObject.Name, UIObject = uiObject };
        if (!m_infoMap.TryAdd(info.Name, info))
            XLog.Error("Register UIInfo Error. Because the {0} name has exist.", info.Name);
    }

    public static XUIInfo? GetUIInfo(string name) => m_infoMap.TryGetValue(name, out var info) ? info : null;

    public static int Count => m_infoMap.Count;

    /// <summary>Creates the panel's object from its layout.</summary>
    public void Load()
    {
        this.Assert(Path != null, "Load UIObject Error. Because the Path == null");
        var scene = XGame.RequireScene();
        var layout = scene.Resources.LoadLayout(Path!);
        this.Assert(layout != null, "Load UIInfo Error. Because the {0} view path {1} no exists.", Name, Path);
        UIObject = layout!.Instantiate(scene, null);
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Path : {0} Name : {1}", Path, Name);

    internal static void Reset() => m_infoMap = new Dictionary<string, XUIInfo>(StringComparer.Ordinal);
}
